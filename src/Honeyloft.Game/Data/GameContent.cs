using System.Reflection;
using Honeyloft.Platform;

namespace Honeyloft.Game.Data;

/// <summary>One group of scenes, templates or sheets. Each subsystem brings its own.</summary>
internal interface IContentModule
{
    void Register(ContentCatalog content);
}

/// <summary>Collects every content module of the game.</summary>
public static class GameContent
{
    public static void Register(ContentCatalog content)
    {
        foreach (Type t in typeof(GameContent).Assembly.GetTypes())
        {
            if (!t.IsAbstract && typeof(IContentModule).IsAssignableFrom(t))
            {
                ((IContentModule)Activator.CreateInstance(t, nonPublic: true)!).Register(content);
            }
        }
    }
}
