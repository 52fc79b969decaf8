using Honeyloft.Game.Ads;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Story;

/// <summary>
/// The shift controller of the "Level" scene. At the start it turns the player's upgrade steps into this
/// shift's limits and starts three routines (cakes, customers, clock); every frame it turns the tutorial
/// pages, the clock's hour, ends the shift at closing time and keeps the labels and limit flags current.
/// </summary>
public sealed partial class LevelManager : Behaviour
{
    private ShownText _earningsText;
    private ShownText _dayText;
    private ShownText _clockText;

    /// <summary>Most story cakes present at once, and the highest cake number in play.</summary>
    public static float CakeLimit;

    /// <summary>Patience used up every frame by the customer at the first counter place.</summary>
    public static float CustomerPatienceLimit;

    /// <summary>Most customers present at once.</summary>
    public static float CustomerLimit;

    /// <summary>Seconds between two cakes, and between two customer arrivals.</summary>
    public static float CakeSpawnRate;

    public static float CurrentHours;

    /// <summary>Minute of the clock; it reaches 60 only until the next frame turns the hour.</summary>
    public static float CurrentMins;

    /// <summary>Hour at which the shift ends.</summary>
    public static float ShiftEnd;

    /// <summary>Coins to earn in this shift to pass the day.</summary>
    public static float DailyGoal;

    /// <summary>Coins earned in this shift so far.</summary>
    public static float DailyCurrency;

    /// <summary>The story tutorial overlay is open: spawning, arrivals and the clock stand still.</summary>
    public static bool InTutorial;

    public static bool cakelimitreached;

    public static bool customerlimitreached;

    /// <summary>Cake number wished by the previous customer, kept across shifts.</summary>
    public static float PreviousWantedCake;

    public const string ConveyorName = "Conveyor";

    /// <summary>Label colour of the day and clock in the last hour of the shift.</summary>
    public static readonly Color4 LastHourColour = Color4.FromBytes(164, 61, 61);

    private static readonly string[] TutorialPages =
    [
        "WELCOME TO THE STORY MODE! DRAG CAKES TO THE CUSTOMERS THAT REQUEST THE SAME COLOUR CAKE TO SERVE THEM\n\n- TAP TO CONTINUE -",
        "SERVING EARNS YOU COINS, EACH DAY HAS A NEW EARNINGS GOAL THAT MUST BE MET TO PROCEED TO THE NEXT DAY\n\n- TAP TO CONTINUE -",
        "IF YOU EXCEED THE DAILY EARNINGS THEN YOU COMPLETE THE DAY AND MOVE ONTO THE NEXT, KEEPING ALL EARNINGS\n\n- TAP TO CONTINUE -",
        "IF YOU FAIL YOU STILL KEEP WHAT YOU HAVE EARNED THOUGH YOU WILL HAVE TO REPEAT THE DAY\n\n- TAP TO CONTINUE -",
        "YOU CAN UPGRADE THE CAFE AND IMPROVE YOUR PRODUCTION AFTER EACH DAY TO MAKE IT EASIER\n\n- TAP TO CONTINUE -",
        "END OF TUTORIAL\n\n- TAP TO CONTINUE -",
    ];

    /// <summary>The story tutorial overlay of the scene; hidden when the scene loads.</summary>
    public GameObject? TutorialUI;

    /// <summary>The object most recently created by the spawning routines.</summary>
    public GameObject? SetCake;

    /// <summary>The cake number chosen by the latest cake spawn.</summary>
    public float cakerng;

    /// <summary>The customer kind chosen by the latest arrival, 1 or 2.</summary>
    public float CustomerSelected;

    /// <summary>The text of a tutorial page, or none for a counter that shows no page.</summary>
    public static string? TutorialPage(float storytutorial)
    {
        for (int page = 0; page < TutorialPages.Length; page++)
        {
            if (storytutorial == page)
            {
                return TutorialPages[page];
            }
        }
        return null;
    }

    protected override void OnCreate()
    {
        CurrentHours = 0;
        daysover = false;
    }

    protected override void OnStart()
    {
        PlayerData sf = SaveFiles.sf;
        GameManager.EarnedCoins = 0;
        GameManager.Paused = false;
        Engine.TimeScale = 1;
        Buttons.TakenPos.Clear();
        // A cake still held when the last shift ended was removed without its drag ever ending.
        dragging = false;
        colliding = false;
        Buttons.collcounter = 0;
        CurrentHours = 0;
        daysover = false;

        // A tutorial left before its last page resumes at that page, so the counter in the record always
        // matches what the player sees, and the flag never stays set without the overlay that clears it.
        if (sf.storytutorial >= 0 && sf.storytutorial < TutorialPages.Length)
        {
            InTutorial = true;
            SetConveyorRunning(false);
            TutorialUI?.SetActive(true);
        }
        else
        {
            InTutorial = false;
        }

        float p = sf.upgradepatience;
        if (p == 1f)
        {
            CustomerPatienceLimit = 0.2f;
        }
        if (p > 1f && p < 1.66f)
        {
            CustomerPatienceLimit = 0.15f;
        }
        if (p > 1.33f && p < 1.99f)
        {
            CustomerPatienceLimit = 0.1f;
        }
        if (p > 1.7f)
        {
            CustomerPatienceLimit = 0.05f;
        }

        float d = sf.upgradedays;
        if (d == 1f)
        {
            ShiftEnd = 12;
            CurrentHours = 10;
        }
        if (d > 1f && d < 1.66f)
        {
            ShiftEnd = 14;
            CurrentHours = 10;
        }
        if (d > 1.33f && d < 1.99f)
        {
            ShiftEnd = 16;
            CurrentHours = 10;
        }
        if (d > 1.7f)
        {
            ShiftEnd = 16;
            CurrentHours = 8;
        }

        float c = sf.upgradecakes;
        if (c == 1f)
        {
            CakeLimit = 6;
        }
        else if (c > 1f && c < 1.66f)
        {
            CakeLimit = 9;
        }
        else if (c > 1.33f && c < 1.99f)
        {
            CakeLimit = 10;
        }
        else if (c > 1.7f)
        {
            CakeLimit = 11;
        }

        cakelimitreached = false;
        customerlimitreached = false;
        CurrentMins = 0;
        DailyCurrency = 0;

        DailyGoal = sf.level < 10 ? GameManager.Level * 100 : 1000;

        CustomerLimit = 4;
        CakeSpawnRate = 6 / sf.upgradespeed;

        StartRoutine(Spawns());
        StartRoutine(CustomerSpawns());
        StartRoutine(DayClock());

        if (Conveyor() is { } belt)
        {
            belt.Speed = sf.upgradespeed;
        }
    }

    protected override void OnFrame()
    {
        PlayerData sf = SaveFiles.sf;

        if (TutorialPage(sf.storytutorial) is { } page && Engine.Find("TutorialTxt")?.Get<TextLabel>() is { } text)
        {
            text.Text = page;
        }

        if (sf.storytutorial >= TutorialPages.Length)
        {
            TutorialUI?.SetActive(false);
            InTutorial = false;
            SetConveyorRunning(true);
            sf.storytutorial = -1;
        }

        if (CurrentMins >= 60)
        {
            CurrentMins = 0;
            CurrentHours += 1;
        }

        if (CurrentHours >= ShiftEnd)
        {
            EndShift(sf);
        }

        bool lastHour = CurrentHours >= ShiftEnd - 1;
        Color4 dayColour = lastHour ? LastHourColour : Color4.White;
        if (Engine.Find("DailyEarnings")?.Get<TextLabel>() is { } earnings)
        {
            earnings.Text = _earningsText.For(DailyCurrency, DailyGoal, static (coins, goal) => "TODAY'S EARNINGS: " + NumberText.Format(coins) + "/" + NumberText.Format(goal));
        }
        if (Engine.Find("DayText")?.Get<TextLabel>() is { } day)
        {
            day.Text = _dayText.For(sf.level, static (level, _) => "DAY " + NumberText.Format(level));
            day.Color = dayColour;
        }
        if (Engine.Find("DayText2")?.Get<TextLabel>() is { } clock)
        {
            clock.Text = _clockText.For(CurrentHours, CurrentMins, static (hours, mins) => NumberText.TwoDigits(hours) + ":" + NumberText.TwoDigits(mins));
            clock.Color = dayColour;
        }

        cakelimitreached = Engine.CountWithTag("Cakes") >= CakeLimit;
        customerlimitreached = Engine.CountWithTag("Customer") >= CustomerLimit;
    }

    private void EndShift(PlayerData sf)
    {
        daysover = true;
        Engine.TimeScale = 0;
        CurrentHours = 14;
        CurrentMins = 0;
        StopAllRoutines();

        // The player owns the day's coins whatever the outcome.
        GameManager.Currency += DailyCurrency;
        sf.currency = GameManager.Currency;

        GameObject? manager = Engine.Find(PersistentObject.Name);
        float day = sf.level;
        if (DailyCurrency >= DailyGoal)
        {
            PlayerLog.Shift(Engine, day, met: true, DailyCurrency, DailyGoal, GameManager.Currency, day + 1 == 10 ? "The story is complete." : "Next: day " + NumberText.Format(day + 1) + ".");
            GameManager.EarnedCoins = DailyCurrency;
            DailyCurrency = 0;
            sf.level += 1;
            GameManager.Level = sf.level;
            manager?.Get<Leaderboards>()?.UpdateLB();
            Engine.LoadScene(sf.level == 10 ? Scenes.GameCompleted : Scenes.LevelSuccess);
        }
        else
        {
            PlayerLog.Shift(Engine, day, met: false, DailyCurrency, DailyGoal, GameManager.Currency, "The day is played again.");
            GameManager.EarnedCoins = DailyCurrency;
            DailyCurrency = 0;
            manager?.Get<Leaderboards>()?.UpdateLB();
            manager?.Get<AdMob>()?.showInterstitialAd();
            Engine.LoadScene(Scenes.LevelFailed);
        }
    }

    private Animation? Conveyor() => Engine.Find(ConveyorName)?.Get<Animation>();

    private void SetConveyorRunning(bool running)
    {
        if (Conveyor() is { } belt)
        {
            belt.Enabled = running;
        }
    }
}
