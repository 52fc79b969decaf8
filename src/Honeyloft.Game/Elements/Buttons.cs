using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Elements;

/// <summary>
/// The one component of every touchable or moving object. Role flags, set in scene and template data,
/// choose which branches each handler runs; the order of the branches inside a handler is fixed here,
/// and each branch lives beside its subsystem (Story/, Daily/, Menus/ …) as a part of this class.
/// </summary>
public sealed partial class Buttons : Behaviour
{
    // ---- per-element fields, in declaration order ---------------------------------------------

    /// <summary>The music player that a music holder starts and stops.</summary>
    public AudioSource? MusicTrack;

    public string? Purchase;
    public string? Bell;
    public string? Click;

    public bool ColourblindButton;
    public bool MusicPlaying;
    public bool MusicHolder;
    public bool PurchaseSFX;
    public bool ClickSFX;
    public bool Tutorial;
    public bool UpgradeLevelButton;
    public bool UpgradeSpeedButton;
    public bool UpgradeDaysButton;
    public bool UpgradePatienceButton;
    public bool UpgradeCakesButton;
    public bool PlayButton;
    public bool BackButton;
    public bool MusicButton;
    public bool SFXButton;
    public bool RotationButton;
    public bool WatchAd;
    public bool PauseButton;
    public bool SettingsBackButton;
    public bool UpgradesButton;
    public bool LeaderboardsButton;
    public bool DailyButton;
    public bool SettingsButton;
    public bool MoreGamesButton;
    public bool SiteButton;
    public bool TwitterButton;
    public bool DiscordButton;
    public bool PolicyButton;
    public bool Cake;
    public bool dragging;
    public bool ChangeName;
    public bool NameBack;
    public bool UpdateName;
    public bool CakeMain;
    public bool Customer;
    public bool Served;
    public bool Unserved;
    public bool InPos;
    public bool Shadow;
    public bool Oops;
    public bool OrderIn;
    public bool CakeMenu;

    public float cakerng;
    public float Price;
    public float cakewanted;
    public float customerpatience;
    public float customercounter;
    public float customerpos;
    public float topselected;
    public float alpha;
    public float movements;

    public string? Tap;
    public string? Pop;

    /// <summary>The name entry panel.</summary>
    public GameObject? NameUI;

    /// <summary>The pause panel.</summary>
    public GameObject? PauseUI;

    public GameObject? CakePop;
    public GameObject? CakeSplat;

    public Vector3 StartingPos;

    // ---- class-wide values --------------------------------------------------------------------

    /// <summary>The scene from which the settings screen was opened.</summary>
    public static string? LastScene;

    /// <summary>Whether the cake that last touched a customer would be refused by it.</summary>
    public static bool WrongCake;

    public static float PreviousCake;

    /// <summary>How many customers the held cake touches now.</summary>
    public static float collcounter;

    /// <summary>The counter places that are taken, one entry per claim.</summary>
    public static readonly List<float> TakenPos = new();

    /// <summary>Numbers of the last four conveyor cakes created, oldest first.</summary>
    public static readonly List<float> PrevCakes = new();

    /// <summary>
    /// Whether a released press does something of its own here (a button, a toggle, a tutorial page):
    /// the elements a key can focus and press. Sound alone, cakes, customers and decorations are not.
    /// </summary>
    public bool TakesPresses =>
        Tutorial || UpgradeLevelButton || UpgradeSpeedButton || UpgradePatienceButton || UpgradeDaysButton || UpgradeCakesButton
        || ChangeName || RotationButton || MusicButton || ColourblindButton || SFXButton || WatchAd || NameBack || UpdateName
        || PauseButton || UpgradesButton || PlayButton || DailyButton || SettingsButton || SettingsBackButton || BackButton
        || LeaderboardsButton || MoreGamesButton || SiteButton || TwitterButton || DiscordButton || PolicyButton;

    // ---- handlers, each with its fixed branch order -------------------------------------------

    protected override void OnCreate()
    {
        WrongCake = true;
        if (Shadow)
        {
            ShadowCreated();
        }
        if (CakeMain)
        {
            CakeMainCreated();
        }
        if (Customer && Owner.Name.Contains('1', StringComparison.Ordinal))
        {
            CustomerKind1Created();
        }
        if (Customer && Owner.Name.Contains('2', StringComparison.Ordinal))
        {
            CustomerKind2Created();
        }
        if (DailyButton)
        {
            DailyButtonCreated();
        }
        if (Customer)
        {
            CustomerBell();
        }
    }

    protected override void OnFrame()
    {
        if (MusicHolder)
        {
            MusicStart();
        }
        if (MusicHolder)
        {
            MusicStop();
        }
        if (Cake)
        {
            CakeEndOfRun();
        }
        if (UpgradeCakesButton)
        {
            UpgradeCakesDisplay();
        }
        if (UpgradePatienceButton)
        {
            UpgradePatienceDisplay();
        }
        if (UpgradeDaysButton)
        {
            UpgradeDaysDisplay();
        }
        if (UpgradeSpeedButton)
        {
            UpgradeSpeedDisplay();
        }
        if (UpgradeLevelButton)
        {
            UpgradeLevelDisplay();
        }
        if (Shadow && !GameManager.Paused)
        {
            ShadowFade();
        }
        if (LevelManager.daysover && (Customer || CakeMain))
        {
            Engine.Remove(Owner);
        }
        if (Customer)
        {
            CustomerPatience();
        }
        if (Customer)
        {
            CustomerMoveUp();
        }
        if (Served && !GameManager.Paused)
        {
            ServedWalk();
        }
        if (Unserved && !GameManager.Paused)
        {
            UnservedWalk();
        }
        if (customerpos > 0 && !GameManager.Paused)
        {
            WalkToPlace();
        }
        if (CakeMenu)
        {
            CakeMenuScroll();
        }
        if (CakeMain && !GameManager.Paused)
        {
            ConveyorRide();
        }
        if (RotationButton)
        {
            RotationDisplay();
        }
        if (MusicButton)
        {
            MusicDisplay();
        }
        if (ColourblindButton)
        {
            ColourblindDisplay();
        }
        if (SFXButton)
        {
            SFXDisplay();
        }
    }

    protected override void OnPressReleased()
    {
        if (ClickSFX)
        {
            ClickSound();
        }
        if (PurchaseSFX)
        {
            PurchaseSound();
        }
        if (Tutorial)
        {
            TutorialTap();
        }
        if (UpgradeLevelButton)
        {
            BuyDay();
        }
        if (UpgradeSpeedButton)
        {
            BuySpeed();
        }
        if (UpgradePatienceButton)
        {
            BuyPatience();
        }
        if (UpgradeDaysButton)
        {
            BuyDays();
        }
        if (UpgradeCakesButton)
        {
            BuyCakes();
        }
        if (ChangeName)
        {
            NameUI?.SetActive(true);
        }
        if (RotationButton)
        {
            SaveFiles.sf.ScreenRotation = !SaveFiles.sf.ScreenRotation;
        }
        if (MusicButton)
        {
            SaveFiles.sf.MuteMusic = !SaveFiles.sf.MuteMusic;
        }
        if (ColourblindButton)
        {
            SaveFiles.sf.Colourblind = !SaveFiles.sf.Colourblind;
        }
        if (SFXButton)
        {
            SaveFiles.sf.MuteSFX = !SaveFiles.sf.MuteSFX;
        }
        if (WatchAd)
        {
            AskForRewardedVideo();
        }
        if (NameBack)
        {
            NameUI?.SetActive(false);
        }
        if (UpdateName)
        {
            SubmitName();
        }
        if (PauseButton)
        {
            TogglePause();
        }
        if (UpgradesButton)
        {
            Engine.LoadScene(Scenes.Upgrades);
        }
        if (PlayButton)
        {
            Engine.LoadScene(Scenes.Level);
        }
        if (DailyButton)
        {
            OpenDaily();
        }
        if (SettingsButton)
        {
            OpenSettings();
        }
        if (SettingsBackButton && LastScene is not null)
        {
            Engine.LoadScene(LastScene);
        }
        if (BackButton)
        {
            Engine.LoadScene(Scenes.MainMenu);
        }
        if (LeaderboardsButton)
        {
            Engine.LoadScene(Scenes.Leaderboards);
        }
        if (MoreGamesButton)
        {
            OpenPage(HoneyloftGame.Settings.MoreGamesUrl);
        }
        if (SiteButton)
        {
            OpenPage(HoneyloftGame.Settings.SiteUrl);
        }
        if (TwitterButton)
        {
            OpenPage(HoneyloftGame.Settings.TwitterUrl);
        }
        if (DiscordButton)
        {
            OpenPage(HoneyloftGame.Settings.DiscordUrl);
        }
        if (PolicyButton)
        {
            OpenPage(HoneyloftGame.Settings.PolicyUrl);
        }
    }

    protected override void OnPointerOver()
    {
        if (Cake)
        {
            CakeCollect();
        }
    }

    protected override void OnDrag()
    {
        if (CakeMain)
        {
            CakeDrag();
        }
    }

    protected override void OnDragEnd()
    {
        dragging = false;
        LevelManager.dragging = false;
        if (CakeMain)
        {
            CakeDrop();
        }
    }

    protected override void OnCollisionBegin(GameObject other)
    {
        if (Shadow)
        {
            ShadowHit(other);
        }
    }

    protected override void OnTriggerBegin(ContactArea other)
    {
        LevelManager.colliding = true;
        Engine.Services.Log.Write("Entering");
        if (Customer)
        {
            CustomerContactBegins(other);
        }
        if (CakeMain)
        {
            collcounter += 1;
        }
    }

    protected override void OnTriggerStay(ContactArea other)
    {
        if (Customer)
        {
            CustomerContactContinues(other);
        }
    }

    protected override void OnTriggerEnd(ContactArea other)
    {
        LevelManager.colliding = false;
        Engine.Services.Log.Write("Exiting");
        if (CakeMain)
        {
            // A drop that goes back to the belt has already counted its contacts out; the ends that
            // follow must not take the count below nothing, or a cake touching two customers would
            // pass for one touching a single customer.
            collcounter = MathF.Max(0, collcounter - 1);
        }
    }

    // ---- branches, built beside their subsystems ----------------------------------------------
    // Private partial methods: the compiler requires a body for each, so a branch file that is missing
    // or misnamed is a build error rather than a role that silently does nothing.

    private partial void ShadowCreated();

    private partial void CakeMainCreated();

    private partial void CustomerKind1Created();

    private partial void CustomerKind2Created();

    private partial void DailyButtonCreated();

    private partial void CustomerBell();

    private partial void MusicStart();

    private partial void MusicStop();

    private partial void CakeEndOfRun();

    private partial void UpgradeCakesDisplay();

    private partial void UpgradePatienceDisplay();

    private partial void UpgradeDaysDisplay();

    private partial void UpgradeSpeedDisplay();

    private partial void UpgradeLevelDisplay();

    private partial void ShadowFade();

    private partial void CustomerPatience();

    private partial void CustomerMoveUp();

    private partial void ServedWalk();

    private partial void UnservedWalk();

    private partial void WalkToPlace();

    private partial void CakeMenuScroll();

    private partial void ConveyorRide();

    private partial void RotationDisplay();

    private partial void MusicDisplay();

    private partial void ColourblindDisplay();

    private partial void SFXDisplay();

    private partial void ClickSound();

    private partial void PurchaseSound();

    private partial void TutorialTap();

    private partial void BuyDay();

    private partial void BuySpeed();

    private partial void BuyPatience();

    private partial void BuyDays();

    private partial void BuyCakes();

    private partial void AskForRewardedVideo();

    private partial void SubmitName();

    private partial void TogglePause();

    private partial void OpenDaily();

    private partial void OpenSettings();

    private partial void OpenPage(string address);

    private partial void CakeCollect();

    private partial void CakeDrag();

    private partial void CakeDrop();

    private partial void ShadowHit(GameObject other);

    private partial void CustomerContactBegins(ContactArea other);

    private partial void CustomerContactContinues(ContactArea other);
}
