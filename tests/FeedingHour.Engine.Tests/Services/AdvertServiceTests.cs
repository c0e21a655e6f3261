using FeedingHour.Engine.Core;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Services;

public class AdvertServiceTests
{
    [Fact]
    public void Each_request_is_recorded_in_order_with_one_info_line()
    {
        var world = new TestWorld();
        var adverts = new RecordingAdvertService(world.World.Log);
        world.World.SetService<IAdvertService>(adverts);

        // Looked up by interface, as a caller in the game would do it, so the registration is
        // tested along with the recorder.
        var service = world.World.GetService<IAdvertService>()!;
        service.RequestStartGameAdvert();
        service.RequestPauseAdvert();
        // Two equal requests in a row show that repeats are kept, not merged.
        service.RequestDeathAdvert();
        service.RequestDeathAdvert();

        Assert.Equal([AdvertRequest.StartGame, AdvertRequest.Pause, AdvertRequest.Death, AdvertRequest.Death], adverts.Requests);
        Assert.Equal(
            ["Advert requested: start game.", "Advert requested: pause.", "Advert requested: death.", "Advert requested: death."],
            world.Capture.Messages);
        Assert.Equal(4, world.Capture.Count(LogLevel.Info));

        adverts.Clear();
        Assert.Empty(adverts.Requests);
    }
}
