using System.Reflection;
using Honeyloft.Game.Data;
using Honeyloft.Platform;

namespace Honeyloft.Game.Tests.Data;

public sealed class GameContentTests
{
    /// <summary>
    /// The game lists its content modules by hand; a module added to the assembly but left off that list
    /// would leave its scenes out of the game without any error until a player reaches them.
    /// </summary>
    [Fact]
    public void The_registered_content_is_that_of_every_module_in_the_assembly()
    {
        Assembly game = typeof(GameContent).Assembly;
        Type module = game.GetType("Honeyloft.Game.Data.IContentModule", throwOnError: true)!;
        List<Type> modules = game.GetTypes().Where(t => !t.IsAbstract && module.IsAssignableFrom(t)).ToList();
        Assert.True(modules.Count >= 10, $"only {modules.Count} content modules found");

        var everyModule = new ContentCatalog();
        foreach (Type t in modules)
        {
            module.GetMethod("Register")!.Invoke(Activator.CreateInstance(t, nonPublic: true), [everyModule]);
        }
        var registered = new ContentCatalog();
        GameContent.Register(registered);

        Assert.Equal(everyModule.SceneNames.Order(), registered.SceneNames.Order());
        Assert.Equal(everyModule.TemplatePaths.Order(), registered.TemplatePaths.Order());
        Assert.Equal(everyModule.Sheets.Keys.Order(), registered.Sheets.Keys.Order());
        Assert.Contains("Main Menu", registered.SceneNames);
    }
}
