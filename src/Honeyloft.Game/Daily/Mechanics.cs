using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Daily;

/// <summary>
/// The run controller of the "Daily" scene: it prepares the run, shows the daily tutorial to a player who
/// has not finished it, drops the cakes, and turns the collected cakes into coins when a cake is missed.
/// The falling cakes and their shadows do their own part through the element component's daily roles.
/// </summary>
public sealed class Mechanics : Behaviour
{
    private ShownText _collectedText;
    private ShownText _coinsText;
    private ShownText _pointsText;

    /// <summary>Where the shadows lie: the top of the counter.</summary>
    public const float ShadowLine = -447f;

    /// <summary>Practice cakes that fell past the counter are cleared away at this height.</summary>
    public const float PracticeFloor = -650f;

    /// <summary>Collected cakes that end practice: the collect after these starts the real run.</summary>
    public const float PracticeCakes = 5f;

    private static readonly string[] TutorialPages =
    {
        "WELCOME TO THE DAILY MODE! HOLD YOUR FINGER DOWN ON THE SCREEN AND WAIT FOR THE SHADOWS TO APPEAR\n\n- TAP TO CONTINUE -",
        "THE SHADOWS WILL SHOW YOU WHERE THE CAKES ARE GOING TO LAND - BE PREPARED TO SWIPE OVER THE CAKES\n\n- TAP TO CONTINUE -",
        "IF YOU TOUCH A CAKE YOU WILL COLLECT IT GAINING YOU A POINT, EVERY 2 POINTS YOU EARN 1 COIN\n\n- TAP TO CONTINUE -",
        "THE DAILY MODE ENDS WHEN YOU MISS A CAKE - ALLOWING IT TO SPLAT AGAINST THE COUNTER\n\n- TAP TO CONTINUE -",
        "END OF TUTORIAL\nPRACTISE MODE STARTING, COLLECT 5 CAKES TO BEGIN DAILY MODE\n\n- TAP TO CONTINUE -",
    };

    // ---- class-wide run values; they outlive the scene, so set-up resets only some of them ----

    /// <summary>Misses neither end the run nor stay on screen. Deliberately not cleared at set-up.</summary>
    public static bool InPractise;

    /// <summary>A cake reached its shadow outside practice.</summary>
    public static bool GameOver;

    /// <summary>Cakes collected in this run, practice cakes included.</summary>
    public static float Points;

    public static float SpawnRate;

    public static float Level;

    public static float PointsNeeded;

    public static float Missed;

    // ---- the scene's objects and the run's own values -----------------------------------------

    /// <summary>The end-of-run panel.</summary>
    public GameObject? FailedUI;

    /// <summary>The tutorial panel.</summary>
    public GameObject? TutorialUI;

    /// <summary>The points label of the run.</summary>
    public TextLabel? PointsText;

    public bool InTutorial;

    public bool Playing;

    /// <summary>The end sequence has started; it runs once per run.</summary>
    public bool GO;

    /// <summary>Cakes are numbered 1 to this.</summary>
    public float CakeLimit;

    /// <summary>Coins counted so far by the end tally.</summary>
    public float ShowInc;

    /// <summary>Coins earned by the run.</summary>
    public float CakesTextNo;

    public readonly List<GameObject> Cakes = new();

    public GameObject? SetCake;

    public GameObject? ShadowCake;

    /// <summary>Coins for a run's collected cakes: one per two, and a lone cake still pays one.</summary>
    public static float CoinsFor(float cakes) => cakes > 1 ? MathF.Floor(cakes / 2f) : cakes;

    /// <summary>Cake kinds in play for a cake-variety upgrade step; the steps are float sums of 0.33.</summary>
    public static float CakeKinds(float upgradecakes, float current)
    {
        if (upgradecakes == 1f)
        {
            return 6;
        }
        if (upgradecakes > 1f && upgradecakes < 1.66f)
        {
            return 9;
        }
        if (upgradecakes > 1.33f && upgradecakes < 1.99f)
        {
            return 10;
        }
        if (upgradecakes > 1.7f)
        {
            return 11;
        }
        return current;
    }

    /// <summary>Whether the tutorial counter stands on one of the pages; only these show a text.</summary>
    private static bool IsTutorialPage(float dailytutorial) => dailytutorial is 0f or 1f or 2f or 3f or 4f;

    // Set-up runs before the first frame rather than at creation: it reads the scene's panels and
    // label, which the scene data wires up after it has built them.
    protected override void OnStart()
    {
        PlayerData sf = SaveFiles.sf;
        ShowInc = 0;
        GO = false;
        GameOver = false;
        // A player who left the program during the tutorial picks it up again at the page reached.
        if (IsTutorialPage(sf.dailytutorial))
        {
            InTutorial = true;
            TutorialUI?.SetActive(true);
        }
        CakeLimit = CakeKinds(sf.upgradecakes, CakeLimit);
        if (FailedUI is { ActiveSelf: true })
        {
            FailedUI.SetActive(false);
        }
        GameManager.Paused = false;
        Level = GameManager.Level;
        if (Level == 0)
        {
            Level = 1;
        }
        Points = 0;
        SetPointsText("Level " + NumberText.Format(Level));
        PointsNeeded = Level * 4;
        SpawnRate = 3;
        StartRoutine(Timer());
    }

    protected override void OnFrame()
    {
        PlayerData sf = SaveFiles.sf;
        Engine.CollectWithTag("Cakes", Cakes);

        float page = sf.dailytutorial;
        if (IsTutorialPage(page))
        {
            if (Engine.Find("TutorialTxt")?.Get<TextLabel>() is { } tutorialText)
            {
                tutorialText.Text = TutorialPages[(int)page];
            }
        }
        else if (page >= TutorialPages.Length)
        {
            TutorialUI?.SetActive(false);
            InTutorial = false;
            InPractise = true;
            sf.dailytutorial = -1;
        }

        if (Engine.Find("CakesCollected")?.Get<TextLabel>() is { } collected)
        {
            collected.Text = _collectedText.For(GameManager.Score, static (score, _) => NumberText.Format(score));
        }
        if (Engine.Find("TotalCurrency")?.Get<TextLabel>() is { } coins)
        {
            coins.Text = _coinsText.For(ShowInc, static (coins, _) => NumberText.Format(coins));
        }

        UpdateSpawnRate();

        if (Playing)
        {
            SetPointsText(_pointsText.For(Points, static (points, _) => NumberText.Format(points)));
        }

        if (GameOver && !GO)
        {
            GameManager.Score = Points;
            Missed = 0;
            if (sf.NameGranted)
            {
                PostScore();
            }
            StartRoutine(GamesOver());
        }

        Fall();
    }

    /// <summary>
    /// The run's pace by its points. Only the start timer reads it, and it has already done so: the gap
    /// between spawns stays at one or two seconds for the whole run.
    /// </summary>
    private static void UpdateSpawnRate()
    {
        float p = Points;
        if (p >= 5 && p < 10)
        {
            SpawnRate = 2.5f;
        }
        else if (p >= 10 && p < 25)
        {
            SpawnRate = 2f;
        }
        else if (p >= 25 && p < 50)
        {
            SpawnRate = 1.75f;
        }
        else if (p >= 50 && p < 100)
        {
            SpawnRate = 1.5f;
        }
        else if (p >= 100 && p < 250)
        {
            SpawnRate = 1.25f;
        }
        else if (p >= 250 && p < 500)
        {
            SpawnRate = 1f;
        }
    }

    /// <summary>The fall is counted in frames: each cake drops 5 to 29 units a frame.</summary>
    private void Fall()
    {
        float stop = -((int)Engine.CanvasSize.Y / 2) - 100;
        foreach (GameObject cake in Cakes)
        {
            Vector3 p = cake.LocalPosition;
            if (p.Y > stop && !GameOver && !GameManager.Paused && !InTutorial)
            {
                cake.LocalPosition = new Vector3(p.X, p.Y - Engine.Services.Random.Range(5, 30), p.Z);
            }
        }
    }

    private IEnumerator<object?> Timer()
    {
        Playing = true;
        yield return new WaitSeconds(SpawnRate);
        SetPointsText(NumberText.Format(Points));
        StartRoutine(Spawns());
    }

    /// <summary>One spawn: a cake at the top edge and its shadow on the counter below it, then the next.</summary>
    private IEnumerator<object?> Spawns()
    {
        if (!GameOver && !InTutorial && !GameManager.Paused)
        {
            SpawnPair();
        }
        yield return new WaitSeconds(Engine.Services.Random.Range(1, 3));
        StartRoutine(Spawns());
    }

    private void SpawnPair()
    {
        int halfWidth = (int)Engine.CanvasSize.X / 2;
        int halfHeight = (int)Engine.CanvasSize.Y / 2;
        float x = Engine.Services.Random.Range(50 - halfWidth, halfWidth - 50);
        int n = (int)Engine.Services.Random.Range(1f, CakeLimit + 1f);
        // The real-number draw can land on its top end, one past the last cake kind.
        if (n > CakeLimit && CakeLimit >= 1)
        {
            n = (int)CakeLimit;
        }

        GameObject cake = Engine.Instantiate("Prefabs/Cake" + NumberText.Format(n));
        cake.SetParent(Engine.Find("CakeHolder"));
        cake.LocalPosition = new Vector3(x, halfHeight, -100);
        SetCake = cake;

        GameObject shadow = Engine.Instantiate("Prefabs3/Shadow");
        shadow.SetParent(Engine.Find("ShadowHolder"));
        shadow.LocalPosition = new Vector3(x, ShadowLine, -100);
        ShadowCake = shadow;

        if (cake.Get<Buttons>() is { } element)
        {
            element.PairedShadow = shadow;
        }
    }

    private IEnumerator<object?> GamesOver()
    {
        PlayerData sf = SaveFiles.sf;
        GO = true;
        sf.LastCompleted = Engine.Services.Clock.LocalNow();
        CakesTextNo = CoinsFor(GameManager.Score);
        GameManager.Totalcakes += GameManager.Score;
        sf.totalcakes = GameManager.Totalcakes;
        if (sf.NameGranted)
        {
            PostScore();
        }
        yield return new WaitSeconds(0.6f);
        FailedUI?.SetActive(true);
        GameManager.Currency += CakesTextNo;
        sf.currency = GameManager.Currency;
        StartRoutine(TextIncrease());
    }

    /// <summary>One tick of the end tally: two cakes become one coin on the panel every 0.3 seconds.</summary>
    private IEnumerator<object?> TextIncrease()
    {
        yield return new WaitSeconds(0.3f);
        if (ShowInc < CakesTextNo)
        {
            if (GameManager.Score > 1)
            {
                GameManager.Score -= 2;
                ShowInc += 1;
            }
            else
            {
                // A lone cake paid a coin that no pair of cakes can count up to; show it, so the tally
                // ends and the last post goes out.
                ShowInc = CakesTextNo;
            }
            StartRoutine(TextIncrease());
        }
        if (ShowInc == CakesTextNo)
        {
            if (SaveFiles.sf.NameGranted)
            {
                PostScore();
            }
            StopAllRoutines();
        }
    }

    private void PostScore() => Engine.Find(PersistentObject.Name)?.Get<Leaderboards>()?.UpdateLB();

    private void SetPointsText(string text)
    {
        if (PointsText is not null)
        {
            PointsText.Text = text;
        }
    }
}
