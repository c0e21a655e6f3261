using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>
/// The slow turn of a scene's lights and fog to a colour: the level's red alarm and the opening
/// film's share it. A wait is always made first, so even a zero delay starts a frame later.
/// </summary>
public static class LightColourTransition
{
    public static IEnumerator Run(Light[] lights, RenderSettings render, GameTime time, Color4 targetColor, Color4 targetFogColor, float delay, float duration)
    {
        yield return delay > 0f ? Wait.Seconds(delay) : null;

        var startColors = new Color4[lights.Length];
        for (var i = 0; i < startColors.Length; i++)
        {
            startColors[i] = lights[i].Color;
        }

        var startFog = render.FogColor;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            for (var i = 0; i < startColors.Length; i++)
            {
                lights[i].Color = startColors[i] + ((targetColor - startColors[i]) * t);
            }

            render.FogColor = startFog + ((targetFogColor - startFog) * t);
            elapsed += time.DeltaTime;
            yield return null;
        }

        for (var i = 0; i < lights.Length; i++)
        {
            lights[i].Color = targetColor;
        }

        render.FogColor = targetFogColor;
    }
}
