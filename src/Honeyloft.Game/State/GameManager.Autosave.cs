using Honeyloft.Platform;

namespace Honeyloft.Game.State;

/// <summary>
/// Saving: every save first copies the five game-wide values into the record. Focus events start one
/// more autosave routine; pause and resume stop them all; quitting saves once more.
/// </summary>
public sealed partial class GameManager
{
    protected override void OnFocusChanged(bool focused)
    {
        UpdateAndSave();
        StartRoutine(SaveTimer());
    }

    protected override void OnPauseChanged(bool paused)
    {
        UpdateAndSave();
        StopAllRoutines();
    }

    protected override void OnQuit() => UpdateAndSave();

    private static void UpdateAndSave()
    {
        PlayerData sf = SaveFiles.sf;
        sf.currency = Currency;
        sf.level = Level;
        sf.score = Score;
        sf.highscore = Highscore;
        sf.totalcakes = Totalcakes;
        SaveFiles.Save();
    }

    private static IEnumerator<object?> SaveTimer()
    {
        while (true)
        {
            UpdateAndSave();
            yield return null;
        }
    }
}
