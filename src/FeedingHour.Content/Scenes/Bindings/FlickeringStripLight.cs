using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// A fluorescent tube on its way out: it holds steady for a few seconds, then stutters, drops out
/// and catches again. The light and the tube's glow go together; the buzz, if any, keeps going.
/// </summary>
internal sealed class FlickeringStripLight : Component
{
    public Light? stripLight;
    public MeshRenderer? tube;
    public float steadyMin = 1.5f;
    public float steadyMax = 5f;

    private float fullIntensity;
    private Color4 fullGlow;
    private Material? glow;
    private float timer;
    private int stutters;
    private bool lit = true;

    protected override void OnCreate()
    {
        fullIntensity = stripLight?.Intensity ?? 0f;
        if (tube != null)
        {
            glow = tube.Material;
            fullGlow = glow.EmissionColor;
        }

        timer = Random.Range(steadyMin, steadyMax);
    }

    protected override void OnUpdate()
    {
        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }

        if (stutters == 0 && lit)
        {
            // Start a bout: a handful of quick off-on blinks.
            stutters = Random.Range(2, 7);
        }

        if (stutters > 0)
        {
            lit = !lit;
            if (lit)
            {
                stutters--;
            }

            timer = lit ? Random.Range(0.03f, 0.12f) : Random.Range(0.02f, 0.09f);
            if (stutters == 0 && lit)
            {
                timer = Random.Range(steadyMin, steadyMax);
            }
        }

        Apply(lit ? 1f : Random.Range(0.05f, 0.2f));
    }

    private void Apply(float level)
    {
        if (stripLight != null)
        {
            stripLight.Intensity = fullIntensity * level;
        }

        if (glow != null)
        {
            glow.EmissionColor = fullGlow * level;
        }
    }
}
