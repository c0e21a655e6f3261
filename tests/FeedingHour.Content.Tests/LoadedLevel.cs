/*
 * Gives the tests a running copy of the Level scene and ways to look things up in it. The
 * constructor builds the world, swaps in scripted input, registers the content and then loads the
 * scene; it does not step the world, so callers step it through W before reading anything that
 * needs a frame.
 */
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

/// <summary>The real Level scene, loaded the way the host loads it, in a deterministic world with scripted input.</summary>
internal sealed class LoadedLevel
{
    public LoadedLevel(bool developer = false, float frameTime = 1f / 60f, string? startArea = null)
    {
        // W has to be set first, because the World property used on the next lines reads through
        // it.
        W = new TestWorld(frameTime);
        Input = new ScriptedInputBackend();
        World.GetSystem<InputSystem>().Backend = Input;
        FeedingHourContent.Register(World, new ContentOptions { DeveloperMode = developer, StartArea = startArea });
        Scene = World.Scenes.LoadScene(LevelScene.SceneName)!.Scene!;
    }

    public TestWorld W { get; }

    public World World => W.World;

    public ScriptedInputBackend Input { get; }

    public Scene Scene { get; }

    /// <summary>Every component in the level and on the objects it made persistent, the inactive ones included.</summary>
    public List<Component> Components()
    {
        var all = new List<Component>();
        foreach (var root in Scene.Roots)
        {
            Collect(root, all);
        }

        foreach (var root in World.Scenes.PersistentScene.Roots)
        {
            Collect(root, all);
        }

        return all;
    }

    /// <summary>
    /// Searches the level scene's own roots in order, not the persistent ones, and returns the
    /// first match. A missing name throws, so callers need no null check.
    /// </summary>
    public SceneObject Find(string name)
    {
        foreach (var root in Scene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }

            var found = root.Transform.FindDeep(name);
            if (found != null)
            {
                return found.SceneObject;
            }
        }

        throw new InvalidOperationException($"No object named '{name}' in the level.");
    }

    /// <summary>
    /// Adds an object's components before those of its children and does not test whether an object
    /// is active.
    /// </summary>
    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, into);
        }
    }
}
