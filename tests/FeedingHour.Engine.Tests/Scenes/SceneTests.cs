/*
 * Checks the life of scenes and of the objects spawned into them: loading, replacing, unloading,
 * persistence and templates. Register stores a build function under a name, with an optional
 * preparation that a background load runs on another thread. A load builds the whole scene before
 * any OnCreate runs. Outside a frame, LoadScene finishes before it returns; inside one, it waits
 * for the frame's end, and background loads and unloads finish during later steps. The small
 * components record what they saw in OnCreate, which shows afterwards in what order things
 * happened.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>Counts its live copies when created and removes itself when one already lives, like the game's persistent object.</summary>
    private sealed class Keeper : Component
    {
        public int seenAtCreate;

        protected internal override void OnCreate()
        {
            seenAtCreate = World.FindAll<Keeper>().Count;
            // The count includes this copy, so 1 means it is alone and 2 that a persistent one
            // survived from an earlier scene.
            if (seenAtCreate < 2)
            {
                World.Scenes.MarkPersistent(SceneObject);
            }
            else
            {
                Destroy(SceneObject);
            }
        }
    }

    /// <summary>Looks up a sibling component in OnCreate, which only works if the whole scene exists first.</summary>
    private sealed class Finder : Component
    {
        public Keeper? foundAtCreate;
        public bool destroyed;

        protected internal override void OnCreate() => foundAtCreate = World.FindFirst<Keeper>(includeInactive: true);

        protected internal override void OnDestroy() => destroyed = true;
    }

    /// <summary>
    /// Builds a scene with one Finder and one Keeper; extra adds to it afterwards. The prepared
    /// value is ignored by the build, so prepare only matters for where and whether it runs.
    /// </summary>
    private static void Register(TestWorld w, string name, Action<Scene>? extra = null, Func<object?>? prepare = null) =>
        w.World.Scenes.Register(name, (scene, prepared) =>
        {
            // The finder is built before the keeper it looks for.
            scene.CreateRoot("Finder").AddComponent<Finder>();
            scene.CreateRoot("Keeper").AddComponent<Keeper>();
            extra?.Invoke(scene);
        }, prepare);

    [Fact]
    public void A_scene_exists_whole_before_the_first_create_and_persistent_objects_survive_replacing_loads()
    {
        var w = new TestWorld();
        Register(w, "Disclaimer");
        Register(w, "Menu");
        w.World.Scenes.LoadScene("Disclaimer");
        var finder = w.World.FindFirst<Finder>()!;
        Assert.NotNull(finder.foundAtCreate);
        var keeper = w.World.FindFirst<Keeper>()!;
        // The keeper was alone, so it kept itself and moved to the persistent scene. That is why
        // the next load, which destroys the finder, leaves it alive.
        Assert.Equal(1, keeper.seenAtCreate);
        Assert.True(keeper.SceneObject.Scene!.IsPersistent);

        w.World.Scenes.LoadScene("Menu");
        Assert.True(finder.destroyed);
        Assert.False(finder.Exists);
        Assert.Equal("Menu", w.World.Scenes.ActiveScene.Name);
        w.Step();
        var keepers = w.World.FindAll<Keeper>(includeInactive: true);
        // Menu built a second keeper, which found the first and destroyed itself. Once the step is
        // over, only the original is left, inactive ones included.
        Assert.Same(keeper, Assert.Single(keepers));
        Assert.True(keeper.Exists);
    }

    [Fact]
    public void Background_load_prepares_off_the_main_thread_and_holds_until_activation_is_allowed()
    {
        var w = new TestWorld();
        var mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the comparison below also fails if the preparation
        // never ran.
        var preparedOn = mainThread;
        Register(w, "Level", prepare: () =>
        {
            preparedOn = Environment.CurrentManagedThreadId;
            return "meshes";
        });
        w.World.CreateObject("Menu object");
        var load = w.World.Scenes.LoadSceneInBackground("Level", LoadMode.Replace)!;
        load.AllowActivation = false;
        w.Step(3);
        // Progress stops at 0.9 while activation is held back: the preparation has run, but the
        // scene is not built and cannot be found by name.
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(w.World.Scenes.GetSceneByName("Level"));
        Assert.NotEqual(mainThread, preparedOn);

        load.AllowActivation = true;
        w.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Same(load.Scene, w.World.Scenes.ActiveScene);
        // The starting scene, with its menu object, was replaced and not kept beside the level.
        Assert.Single(w.World.Scenes.LoadedScenes);
    }

    [Fact]
    public void Background_unload_finishes_a_frame_later_and_additive_loads_keep_the_active_scene()
    {
        var w = new TestWorld();
        Register(w, "Level");
        w.World.Scenes.Register("EndingCutscene", (scene, _) => scene.CreateRoot("Egg table"));
        w.World.Scenes.LoadScene("Level");
        var level = w.World.Scenes.ActiveScene;
        // Without a mode, a background load adds its scene, whereas the plain LoadScene above
        // replaced the old one. The new scene does not become active by itself.
        var ending = w.World.Scenes.LoadSceneInBackground("EndingCutscene")!;
        w.Step();
        Assert.True(ending.IsDone);
        Assert.Same(level, w.World.Scenes.ActiveScene);
        Assert.True(w.World.Scenes.SetActiveScene(ending.Scene!));

        var finder = w.World.FindFirst<Finder>()!;
        var unload = w.World.Scenes.UnloadSceneInBackground(level)!;
        Assert.False(unload.IsDone);
        // Asking for the unload destroys nothing yet. The level's objects live on until the step.
        Assert.True(finder.Exists);
        w.Step();
        Assert.True(unload.IsDone);
        Assert.False(finder.Exists);
        Assert.Equal(["EndingCutscene"], w.World.Scenes.LoadedScenes.Select(s => s.Name));
        // The keeper came with the level but had moved to the persistent scene, so it outlives the
        // unload. That scene is not listed among the loaded ones.
        Assert.NotNull(w.World.FindFirst<Keeper>());
    }

    [Fact]
    public void Loading_an_unknown_scene_or_a_failing_preparation_is_logged_and_changes_nothing()
    {
        var w = new TestWorld();
        w.World.Scenes.Register("Broken", (_, _) => { }, () => throw new InvalidOperationException("no meshes"));
        var before = w.World.Scenes.ActiveScene;
        Assert.Null(w.World.Scenes.LoadScene("Nowhere"));
        var load = w.World.Scenes.LoadSceneInBackground("Broken", LoadMode.Replace)!;
        w.Step(2);
        Assert.True(load.Failed);
        // A failed load also counts as done, so code waiting on IsDone does not hang; Failed tells
        // the two outcomes apart.
        Assert.True(load.IsDone);
        Assert.Same(before, w.World.Scenes.ActiveScene);
        // One error is for the unknown name and one for the preparation that threw.
        Assert.Equal(2, w.Capture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_replacing_load_asked_for_inside_a_frame_waits_for_the_end_of_that_frame()
    {
        var w = new TestWorld();
        Register(w, "Menu");
        var asker = w.Create<Finder>("Asker");
        w.Step();
        SceneLoad? load = null;
        w.World.OnStep(FrameStep.Draw, () =>
        {
            // The callback can run in later frames too, so the null check makes it ask only once.
            // The asker still exists right after the call, as the rest of the frame may be using
            // it.
            if (load == null)
            {
                load = w.World.Scenes.LoadScene("Menu");
                Assert.True(asker.Exists);
            }
        });
        w.Step();
        Assert.True(load!.IsDone);
        Assert.False(asker.Exists);
    }
}

public class TemplateTests
{
    private sealed class Spear : Component
    {
        public SceneObject? tip;
        public Vector3 tipAtCreate;

        /// <summary>
        /// Reads the tip's world position, so the template must have set tip, and the spawn must
        /// have placed the root, before OnCreate runs.
        /// </summary>
        protected internal override void OnCreate() => tipAtCreate = tip!.Transform.Position;
    }

    private sealed class Thrower : Component
    {
    }

    /// <summary>
    /// The function runs again for each copy, so tip is a new object each time and no copy holds a
    /// reference into another.
    /// </summary>
    private static readonly ObjectTemplate SpearTemplate = new("Spear", root =>
    {
        var tip = root.CreateChild("Tip", new Vector3(0, 0, 1.5f));
        root.AddComponent(new Spear { tip = tip });
    });

    [Fact]
    public void Each_copy_points_inside_itself_and_is_created_in_the_spawners_scene_before_spawn_returns()
    {
        var w = new TestWorld();
        w.World.Scenes.Register("Level", (scene, _) => scene.CreateRoot("Dino").AddComponent<Thrower>());
        w.World.Scenes.LoadScene("Level");
        var thrower = w.World.FindFirst<Thrower>()!;

        var a = thrower.Spawn(SpearTemplate, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = thrower.Spawn(SpearTemplate, new Vector3(-10, 0, 0), GameMath.Euler(0, 90, 0));
        var spearA = a.GetComponent<Spear>()!;
        var spearB = b.GetComponent<Spear>()!;

        Assert.Same(a.Transform.Find("Tip")!.SceneObject, spearA.tip);
        Assert.Same(b.Transform.Find("Tip")!.SceneObject, spearB.tip);
        AssertClose(new Vector3(10, 0, 1.5f), spearA.tipAtCreate);
        // A turn of 90 degrees about Y takes the tip's +Z offset to +X, so it lies at -10 + 1.5 =
        // -8.5.
        AssertClose(new Vector3(-8.5f, 0, 0), spearB.tipAtCreate);
        Assert.Equal("Level", a.Scene!.Name);

        w.World.Scenes.LoadScene("Level");
        // The spears belonged to the thrower's scene, so replacing that scene takes them with it.
        Assert.False(a.Exists);
        Assert.False(b.Exists);
    }

    [Fact]
    public void A_copy_spawned_under_a_parent_follows_it()
    {
        var w = new TestWorld();
        var hand = w.Create("Hand");
        hand.Transform.Position = new Vector3(0, 2, 0);
        // The position is in world space even with a parent. Read as relative to the hand, it
        // would put the spear at height 4 instead of 2.
        var spear = SpearTemplate.Spawn(w.World, w.Scene, new Vector3(0, 2, 0), Quaternion.Identity, hand);
        Assert.Same(hand, spear.Parent);
        hand.Transform.Position = new Vector3(5, 2, 0);
        AssertClose(new Vector3(5, 2, 1.5f), spear.GetComponent<Spear>()!.tip!.Transform.Position);
    }

    [Fact]
    public void A_copy_spawned_while_its_scene_builds_wakes_with_the_scene()
    {
        var w = new TestWorld();
        var createdDuringBuild = false;
        Spear? spear = null;
        w.World.Scenes.Register("Level", (scene, _) =>
        {
            spear = SpearTemplate.Spawn(w.World, scene, Vector3.Zero, Quaternion.Identity).GetComponent<Spear>();
            // The tip already has its place here, so what keeps this false is tipAtCreate, still
            // zero because OnCreate waits until the whole scene is built.
            createdDuringBuild = spear!.tip!.Transform.Position != Vector3.Zero && spear.tipAtCreate != Vector3.Zero;
            scene.CreateRoot("Later");
        });
        w.World.Scenes.LoadScene("Level");
        Assert.False(createdDuringBuild);
        AssertClose(new Vector3(0, 0, 1.5f), spear!.tipAtCreate);
    }

    /// <summary>
    /// Allows a small distance, since the rotated positions carry floating-point error.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
