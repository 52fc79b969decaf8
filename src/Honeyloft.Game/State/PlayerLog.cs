using Honeyloft.Platform;

namespace Honeyloft.Game.State;

/// <summary>
/// The lines of the log a player can read to see what happened in the game: each shift's result, each
/// serve, each purchase, each name change and each score post. The leaderboard's key never appears.
/// </summary>
public static class PlayerLog
{
    /// <param name="after">What follows for the player, as a sentence of its own.</param>
    public static void Shift(Engine engine, float day, bool met, float earned, float goal, float coins, string after)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Day " + N(day) + (met ? " complete" : " failed") + ": earned " + N(earned) + " coins of a goal of " + N(goal)
            + "; " + N(coins) + " coins in all. " + after);
    }

    public static void Served(Engine engine, float cake, float earned, float today)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Served cake " + N(cake) + ": " + N(earned) + " coins, " + N(today) + " today.");
    }

    public static void Purchase(Engine engine, string what, float price, float coinsLeft)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Bought " + what + " for " + N(price) + " coins; " + N(coinsLeft) + " coins left.");
    }

    public static void NameChanged(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Name changed to " + name + ".");
    }

    public static void NameRefused(Engine engine, string name, string answer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Name " + name + " not taken: " + OneLine(answer));
    }

    public static void ScorePosted(Engine engine, string name, int day, int cakes, int coins)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Log.Write("Score posted for " + name + ": day " + N(day) + ", " + N(cakes) + " cakes, " + N(coins) + " coins.");
    }

    private static string N(float value) => NumberText.Format(value);

    /// <summary>The board's answer as one line: an answer with line breaks must not pass for lines of the game's own.</summary>
    private static string OneLine(string text)
    {
        char[] chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = ' ';
            }
        }
        return new string(chars);
    }
}
