using System.Globalization;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Leaderboard;

/// <summary>
/// The leaderboard client on the persistent object. Every exchange with the service is one GET request
/// run as a timed routine here, so that stopping this component's routines drops every answer still on
/// its way: the request itself finishes on the thread pool, but nobody is left waiting for it.
/// </summary>
public sealed partial class Leaderboards : Behaviour
{
    private const string GameId = "honeyloft";
    private const string PostPath = "/postleaderboarddata.php";
    private const string GetPath = "/getleaderboarddata.php";
    private const string PlaceholderName = "PLAYERXX";
    private const string NamePrefix = "PLAYER";
    private const string NameAccepted = "NAME SUCCESSFULLY CHANGED";
    private const string PostFailed = "There was an error posting the high score: ";
    private const string IdFailed = "Failed to load Leaderboards\n";

    /// <summary>The table shows at most this many tokens of a download.</summary>
    public const int TableSize = 40;

    public const string SceneName = Scenes.Leaderboards;
    public const string UsernamePrefix = "YOUR USERNAME IS: ";

    /// <summary>Shown after <see cref="UsernamePrefix"/> until the service has issued the player a name.</summary>
    public const string NameBeingAssigned = "BEING ASSIGNED...";

    public const string Loading = "LOADING LEADERBOARDS!";
    public const string LoadFailed = "FAILED TO LOAD LEADERBOARDS";

    /// <summary>Shown in place of the table once the board has refused the game's key.</summary>
    public const string KeyRefusedText = "THIS BOARD DOES NOT ACCEPT THIS GAME";

    private const int Forbidden = 403;

    /// <summary>
    /// The service's own word for a refused key. Its other refusals (a blocked player, say) come
    /// with the same status and say nothing about the game's key.
    /// </summary>
    public const string WrongKey = "WRONG KEY";

    // ---- fields, in declaration order ---------------------------------------------------------

    /// <summary>Sent as "hash" with every posting request. Never logged or shown.</summary>
    public string secretKey;

    public string addScoreURL;
    public string highscoreURL;

    /// <summary>The address of the last score post or name change.</summary>
    public string? post_url;

    /// <summary>The tokens of the last download that was placed on the screen.</summary>
    public string[]? LBList;

    /// <summary>The download of this visit of the leaderboard screen has been started.</summary>
    public bool ScoresLoaded;

    public int count;

    private readonly string _baseUrl;
    private readonly string _keySetting;

    /// <summary>
    /// Posting requests whose answer has not been looked at for a refusal of the key. Kept apart from
    /// the routines, which a download stops: a refusal must reach the player whichever answer came first.
    /// </summary>
    private readonly List<HttpRequest> _keyedRequests = new();

    /// <summary>The refusal is on the screen for this visit.</summary>
    private bool _refusalShown;

    /// <summary>The board has refused the key of this game in this run, and accepted it in no later post.</summary>
    public bool KeyRefused { get; private set; }

    // Read when the component is made rather than in a handler: the game manager posts from its own
    // creation handler, which must find the addresses in place whatever order the handlers run in.
    public Leaderboards()
    {
        GameSettings settings = HoneyloftGame.Settings;
        // A trailing "/" in the settings file would double the slash before every path.
        _baseUrl = settings.LeaderboardUrl.TrimEnd('/');
        secretKey = settings.LeaderboardKey;
        _keySetting = settings.LeaderboardKeySetting;
        addScoreURL = _baseUrl + PostPath + "?id=" + GameId;
        highscoreURL = _baseUrl + GetPath + "?id=" + GameId;
    }

    // ---- entry points -------------------------------------------------------------------------

    /// <summary>Starts the first score post of a new player under a placeholder name.</summary>
    public void FirstPost()
    {
        PlayerData sf = SaveFiles.sf;
        count = 0;
        Chain.StartRoutine(PostScores(PlaceholderName, (int)sf.level, (int)sf.totalcakes, (int)sf.currency));
    }

    /// <summary>
    /// Asks for the identifier of a player whose chain began but never got one (an earlier run closed or
    /// lost it before the answer came), so that no player stays without an identifier for good.
    /// </summary>
    public void ResumeIdentity()
    {
        Chain.StartRoutine(GetID());
    }

    /// <summary>
    /// The component the identity chain's exchanges run on. The leaderboard download stops every exchange
    /// of the client when its answer comes; a new player who opens the leaderboard at once would
    /// otherwise lose the identifier request in flight and stay without an identity for good.
    /// </summary>
    private IdentityChain Chain => Owner.Require<IdentityChain>();

    /// <summary>Submits the typed name as the player's new name.</summary>
    public void NameCheck()
    {
        PlayerData sf = SaveFiles.sf;
        count = 0;
        StartRoutine(NameChecker(GameManager.ReplaceText ?? string.Empty, (int)sf.level, (int)sf.totalcakes, (int)sf.currency));
    }

    /// <summary>Sends a score post with the record's name, day, total cakes and coins.</summary>
    public void UpdateLB()
    {
        PlayerData sf = SaveFiles.sf;
        count = 0;
        StartRoutine(PostScores(sf.Name ?? string.Empty, (int)sf.level, (int)sf.totalcakes, (int)sf.currency));
    }

    // ---- per frame ----------------------------------------------------------------------------

    private string? _usernameFor;
    private string? _usernameText;

    protected override void OnFrame()
    {
        NoteKeyAnswers();
        if (Engine.ActiveScene == SceneName)
        {
            if (Engine.Find("UsernameText")?.Get<TextLabel>() is { } username)
            {
                string? name = SaveFiles.sf.Name;
                // Built again only for a new name: the label is refreshed every frame.
                if (_usernameText is null || !string.Equals(name, _usernameFor, StringComparison.Ordinal))
                {
                    _usernameFor = name;
                    _usernameText = UsernamePrefix + (name is null ? NameBeingAssigned : name.ToUpperInvariant());
                }
                username.Text = _usernameText;
            }
            if (!ScoresLoaded)
            {
                ScoresLoaded = true;
                StartRoutine(GetScores());
            }
            if (KeyRefused && !_refusalShown)
            {
                ShowRefusal();
            }
        }
        else
        {
            ScoresLoaded = false;
            _refusalShown = false;
        }
    }

    private void NoteKeyAnswers()
    {
        for (int i = _keyedRequests.Count - 1; i >= 0; i--)
        {
            HttpRequest request = _keyedRequests[i];
            if (!request.IsDone)
            {
                continue;
            }
            _keyedRequests.RemoveAt(i);
            bool wrongKey = request.Status == Forbidden && request.Text.Trim() == WrongKey;
            if (wrongKey && !KeyRefused)
            {
                KeyRefused = true;
                Engine.Services.Log.Write("The leaderboard does not accept this game's key: check " + _keySetting
                                          + ", which must hold the key of the board the game posts to.");
            }
            else if (request.Status == Forbidden && !wrongKey)
            {
                // The board took the key and refused something else (this player is blocked, say): the
                // table stays, since the game's other players are still on it.
                Engine.Services.Log.Write("The leaderboard refused this post: " + Refusal(request.Text));
            }
            else if (request.Error is null)
            {
                KeyRefused = false;
            }
        }
    }

    /// <summary>A player who can never appear on this board is told so, and sees no table they are not on.</summary>
    private void ShowRefusal()
    {
        _refusalShown = Engine.ActiveScene == SceneName;
        if (Engine.Find("ScoreText")?.Get<TextLabel>() is { } status)
        {
            status.Text = KeyRefusedText;
        }
        for (int i = 0; i < TableSize; i++)
        {
            if (Engine.Find("Score" + NumberText.Format(i))?.Get<TextLabel>() is { } cell)
            {
                cell.Text = string.Empty;
            }
        }
    }

    /// <summary>A refusal's own words, on one line and short, whatever the other end sent.</summary>
    private static string Refusal(string text)
    {
        string line = new(text.Trim().Select(c => char.IsControl(c) ? ' ' : c).Take(80).ToArray());
        return line.Length > 0 ? line : "(no reason given)";
    }

    private HttpRequest GetKeyed(string address)
    {
        HttpRequest request = Engine.Services.Http.Get(address);
        _keyedRequests.Add(request);
        return request;
    }

    // ---- the exchanges ------------------------------------------------------------------------

    public IEnumerator<object?> PostScores(string name, int level, int totalcakes, int currency)
    {
        PlayerData sf = SaveFiles.sf;
        // Which form the post takes is decided now; the answer is judged by the state when it arrives.
        string playerid = sf.NameGranted ? NumberText.Format(sf.ID) : "0";
        post_url = addScoreURL + ScoreQuery(name, level, totalcakes, currency) + "&playerid=" + Encode(playerid);
        HttpRequest www = GetKeyed(post_url);
        yield return www;

        if (www.Error is not null)
        {
            Engine.Services.Log.Write(PostFailed + www.Error);
            yield break;
        }
        PlayerLog.ScorePosted(Engine, name, level, totalcakes, currency);
        if (!SaveFiles.sf.NameGranted)
        {
            SaveFiles.sf.NameGranted = true;
            Chain.StartRoutine(GetID());
        }
    }

    public IEnumerator<object?> NameChecker(string name, int level, int totalcakes, int currency)
    {
        post_url = addScoreURL + ScoreQuery(name, level, totalcakes, currency)
                   + "&playerid=" + Encode(NumberText.Format(SaveFiles.sf.ID)) + "&updatename=1";
        HttpRequest www = GetKeyed(post_url);
        yield return www;

        if (www.Error is not null)
        {
            Engine.Services.Log.Write(PostFailed + www.Error);
            yield break;
        }
        if (Engine.Find("UsernameAvailability")?.Get<TextLabel>() is { } answer)
        {
            answer.Text = www.Text;
        }
        if (www.Text == NameAccepted)
        {
            PlayerLog.NameChanged(Engine, name);
            SaveFiles.sf.Name = name;
            ScoresLoaded = false;
            Engine.Find("EnterField")?.SetActive(false);
        }
        else
        {
            PlayerLog.NameRefused(Engine, name, www.Text ?? string.Empty);
        }
        StopAllRoutines();
        Chain.StopAllRoutines();
    }

    public IEnumerator<object?> GetID()
    {
        HttpRequest www = Engine.Services.Http.Get(_baseUrl + GetPath + "?id=" + GameId + "&firstpost=true");
        yield return www;

        if (www.Error is not null)
        {
            Engine.Services.Log.Write(IdFailed + www.Error);
            yield break;
        }
        if (!int.TryParse(www.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            // Nothing is stored, so the player stays without an identifier; say why, once.
            Engine.Services.Log.Write(IdFailed + "The answer to the player ID request is not a whole number");
            yield break;
        }
        PlayerData sf = SaveFiles.sf;
        sf.ID = id;
        sf.Name = NamePrefix + NumberText.Format(sf.ID);
        Chain.StartRoutine(SetID());
    }

    public IEnumerator<object?> SetID()
    {
        PlayerData sf = SaveFiles.sf;
        string address = _baseUrl + PostPath + "?id=" + GameId + "&hash=" + Encode(secretKey)
                         + "&playerid=" + Encode(NumberText.Format((int)sf.ID)) + "&name=" + Encode(sf.Name ?? string.Empty);
        HttpRequest www = GetKeyed(address);
        yield return www;

        if (www.Error is not null)
        {
            Engine.Services.Log.Write(PostFailed + www.Error);
            yield break;
        }
        SaveFiles.sf.NameGranted = true;
        UpdateLB();
    }

    public IEnumerator<object?> GetScores()
    {
        if (Engine.Find("ScoreText")?.Get<TextLabel>() is { } loading)
        {
            loading.Text = Loading;
        }
        HttpRequest www = Engine.Services.Http.Get(highscoreURL);
        yield return www;

        // The per-frame step of this frame has already looked at every answer that arrived with this one.
        if (KeyRefused)
        {
            ShowRefusal();
            ScoresLoaded = true;
        }
        else if (www.Error is not null)
        {
            if (Engine.Find("ScoreText")?.Get<TextLabel>() is { } failed)
            {
                failed.Text = LoadFailed;
            }
        }
        else
        {
            if (Engine.Find("ScoreText")?.Get<TextLabel>() is { } status)
            {
                status.Text = string.Empty;
                LBList = www.Text.Split(' ');
                for (count = 0; count < TableSize && count < LBList.Length; count++)
                {
                    if (Engine.Find("Score" + NumberText.Format(count))?.Get<TextLabel>() is { } cell)
                    {
                        cell.Text = LBList[count];
                    }
                }
                count = 0;
            }
            ScoresLoaded = true;
        }
        StopAllRoutines();
    }

    // ---- request building ---------------------------------------------------------------------

    private string ScoreQuery(string name, int level, int totalcakes, int currency) =>
        "&name=" + Encode(name)
        + "&level=" + Encode(NumberText.Format(level))
        + "&targetshit=" + Encode(NumberText.Format(totalcakes))
        + "&currency=" + Encode(NumberText.Format(currency))
        + "&hash=" + Encode(secretKey);

    /// <summary>
    /// UTF-8 percent-encoding of everything outside the unreserved set, so that no value, whatever the
    /// player typed, can end a query value or add a key of its own.
    /// </summary>
    private static string Encode(string value) => Uri.EscapeDataString(value);
}
