/*
 * Checks that a typed scene builder gets assets of its own type on each way into Build. RoomScene
 * counts its preparations and keeps the assets it built from, and names its root after them, so
 * the root's name shows that they arrived. Loads prepare first and hand the result on, while a
 * direct Build call may bring nothing usable.
 */
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Scenes;

public class TypedSceneBuilderTests
{
    private sealed record Assets(string RoomName, int Thread);

    private sealed class RoomScene : SceneBuilder<Assets>
    {
        public int prepared;

        public Assets? builtFrom;

        public override string Name => "Room";

        protected override Assets PrepareAssets()
        {
            // Counted atomically because a background load prepares off the main thread.
            Interlocked.Increment(ref prepared);
            return new Assets("Lobby", Environment.CurrentManagedThreadId);
        }

        protected override void Build(Scene scene, Assets assets)
        {
            builtFrom = assets;
            scene.CreateRoot(assets.RoomName);
        }
    }

    [Fact]
    public void Background_and_direct_loads_build_from_assets_prepared_once_per_load()
    {
        var w = new TestWorld();
        var builder = new RoomScene();
        w.World.Scenes.Register(builder);

        var load = w.World.Scenes.LoadSceneInBackground("Room", LoadMode.Replace)!;
        // Preparation takes an unknown number of frames, so this steps until the load is done,
        // with 600 as the limit.
        Assert.True(w.StepUntil(() => load.IsDone, 600));
        Assert.Equal(1, builder.prepared);
        Assert.Equal("Lobby", load.Scene!.Roots[0].Name);

        w.World.Scenes.LoadScene("Room");
        // Assets are not kept between loads; the second load prepares again.
        Assert.Equal(2, builder.prepared);
        Assert.Equal("Lobby", builder.builtFrom!.RoomName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not the assets")]
    public void A_build_handed_no_assets_or_the_wrong_kind_prepares_its_own(object? handed)
    {
        var w = new TestWorld();
        var builder = new RoomScene();
        // The typed Build is protected, so the cast goes through the base class's untyped one,
        // which falls back to PrepareAssets for null and for the string alike.
        var scene = w.World.Scenes.ActiveScene;
        ((SceneBuilder)builder).Build(scene, handed);
        Assert.Equal(1, builder.prepared);
        Assert.Equal("Lobby", scene.Roots[0].Name);
    }
}
