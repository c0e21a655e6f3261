using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Services;

/// <summary>The three moments the game asks for an advert.</summary>
public enum AdvertRequest
{
    StartGame,
    Pause,
    Death,
}

/// <summary>
/// The advertising service. Each request returns at once; the game never waits for an advert and
/// never learns how it went, so an implementation must not block, throw or call back into the game.
/// </summary>
public interface IAdvertService
{
    void RequestStartGameAdvert();

    void RequestPauseAdvert();

    void RequestDeathAdvert();
}

/// <summary>
/// The desktop build shows no adverts: this service keeps each request in <see cref="Requests"/> (for
/// tests) and writes one info line per request.
/// </summary>
public sealed class RecordingAdvertService(Log log) : IAdvertService
{
    private readonly List<AdvertRequest> requests = [];

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<AdvertRequest> Requests => requests;

    public void RequestStartGameAdvert() => Record(AdvertRequest.StartGame, "Advert requested: start game.");

    public void RequestPauseAdvert() => Record(AdvertRequest.Pause, "Advert requested: pause.");

    public void RequestDeathAdvert() => Record(AdvertRequest.Death, "Advert requested: death.");

    public void Clear() => requests.Clear();

    private void Record(AdvertRequest request, string line)
    {
        requests.Add(request);
        log.Info(line);
    }
}
