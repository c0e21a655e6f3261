using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The duct floor that gives way, beside the vent cutscene on its volume. As the player steps in,
/// the panel under them goes (and lies on the floor below), the view is levelled so the fall drops
/// straight down, and the body, out of the player's hands for the whole film, is put straight down
/// on the floor below: the cutscene stands it up, and a standing capsule does not fit the duct.
/// The fall's clip carries the eye down from the duct to it. The capsule is out of the world for
/// the film, so the landing's checkpoint saves as the player gets up, not as the floor gives way;
/// when control comes back it is back, and the shake rig in its place. The sheet itself drops ahead of the eye,
/// tumbling, and lies on the floor below where it lands.
/// </summary>
internal sealed class VentFallLanding : Component, IGameEventListener
{
    public GameEvent? afterFallEvent;
    public SceneObject? ductPanel;
    public SceneObject? fallenPanel;
    public SceneObject? dust;
    public float drop;

    private const float Gravity = 9.81f;

    private PlayerMovement? falling;
    private Vector3 panelRest;
    private Quaternion panelRestRotation;
    private float panelFallTime = -1f;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent != afterFallEvent || falling == null)
        {
            return;
        }

        if (falling.cameraPivot?.Transform.Find(SetPieceAnimations.PlayerRigPart) is { } rig)
        {
            rig.LocalPosition = Vector3.Zero;
            rig.LocalRotation = Quaternion.Identity;
        }

        if (falling.GetComponent<CharacterController>() is { } capsule)
        {
            capsule.Enabled = true;
        }

        falling = null;
    }

    protected override void OnCreate()
    {
        if (ductPanel != null)
        {
            panelRest = ductPanel.Transform.LocalPosition;
            panelRestRotation = ductPanel.Transform.LocalRotation;
        }
    }

    protected override void OnUpdate()
    {
        if (panelFallTime < 0f || ductPanel == null)
        {
            return;
        }

        // Free fall, turning over as it goes; on the floor it is the panel lying there.
        panelFallTime += Time.DeltaTime;
        var fallen = 0.5f * Gravity * panelFallTime * panelFallTime;
        if (fallen >= drop)
        {
            panelFallTime = -1f;
            ductPanel.SetActive(false);
            fallenPanel?.SetActive(true);
            return;
        }

        var t = ductPanel.Transform;
        t.LocalPosition = panelRest + new Vector3(0f, -fallen, 0.25f * fallen);
        t.LocalRotation = panelRestRotation * GameMath.Euler(70f * fallen / drop, 0f, 25f * fallen / drop);
    }

    protected override void OnEnable() => afterFallEvent?.RegisterListener(this);

    protected override void OnDisable() => afterFallEvent?.UnregisterListener(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (falling != null || !other.SceneObject.CompareTag(PlayerTags.Player) || other.GetComponent<PlayerMovement>() is not { } player)
        {
            return;
        }

        falling = player;
        if (player.GetComponent<CharacterController>() is { } capsule)
        {
            capsule.Enabled = false;
        }

        player.Transform.Position -= new Vector3(0f, drop, 0f);
        if (player.cameraPivot != null)
        {
            player.cameraPivot.Transform.LocalRotation = Quaternion.Identity;
        }

        if (ductPanel != null)
        {
            panelFallTime = 0f;
        }
        else
        {
            fallenPanel?.SetActive(true);
        }

        // Shown afresh, so the clouds play from their start.
        dust?.SetActive(false);
        dust?.SetActive(true);
    }
}

/// <summary>
/// A cloud of dust that billows out and settles once each time it is shown: its puffs drift by
/// <see cref="drift"/> metres a second and swell to <see cref="swell"/> times their size as the
/// cloud fades over <see cref="seconds"/>, then its puffs stop drawing. It fades its own copy of
/// the dust's material, so two clouds never fade each other.
/// </summary>
internal sealed class DustBurst : Component
{
    public MeshRenderer[] puffs = [];
    public Vector3 drift;
    public float swell = 2.5f;
    public float seconds = 4f;

    private Vector3[] rest = [];
    private Vector3[] size = [];
    private Material? material;
    private Color4 full;
    private float age;

    protected override void OnCreate()
    {
        rest = new Vector3[puffs.Length];
        size = new Vector3[puffs.Length];
        for (var i = 0; i < puffs.Length; i++)
        {
            rest[i] = puffs[i].Transform.LocalPosition;
            size[i] = puffs[i].Transform.LocalScale;
        }

        if (puffs.Length > 0)
        {
            material = puffs[0].SharedMaterial?.Clone("Dust (fading)");
            full = material?.MainColor ?? default;
            for (var i = 0; i < puffs.Length; i++)
            {
                puffs[i].SharedMaterial = material;
            }
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        Show(true);
        Pose();
    }

    protected override void OnUpdate()
    {
        if (age >= seconds)
        {
            return;
        }

        age += Time.DeltaTime;
        if (age >= seconds)
        {
            Show(false);
            return;
        }

        Pose();
    }

    private void Show(bool shown)
    {
        for (var i = 0; i < puffs.Length; i++)
        {
            puffs[i].Enabled = shown;
        }
    }

    private void Pose()
    {
        var u = seconds > 0f ? Math.Clamp(age / seconds, 0f, 1f) : 1f;

        // It bursts out fast and slows as it spreads; it is thickest just after the burst and thins to nothing.
        var spread = 1f - ((1f - u) * (1f - u));
        for (var i = 0; i < puffs.Length; i++)
        {
            var t = puffs[i].Transform;
            t.LocalPosition = rest[i] + (drift * (age * (0.6f + (0.15f * (i % 3)))));
            t.LocalScale = size[i] * (1f + ((swell - 1f) * spread));
        }

        if (material != null)
        {
            var alpha = full.A * MathF.Min(1f, u * 8f) * (1f - u);
            material.MainColor = new Color4(full.R, full.G, full.B, alpha);
        }
    }
}

/// <summary>
/// A lamp's visible glow that goes with its light: a strip tube that flickers with its
/// <see cref="Game.GeneralSystems.LightFlickerEffect"/>, a police bulb that flashes with its light.
/// The glow is the renderer's own material, scaled by the light's share of its first brightness.
/// </summary>
internal sealed class GlowFollowsLight : Component
{
    public Light? lamp;
    public MeshRenderer? glow;

    private Color4 fullGlow;
    private float fullIntensity;
    private Material? material;

    protected override void OnCreate()
    {
        if (lamp == null || glow == null)
        {
            return;
        }

        material = glow.Material;
        fullGlow = material.EmissionColor;
        fullIntensity = lamp.Intensity;
    }

    protected override void OnLateUpdate()
    {
        if (material == null || lamp == null)
        {
            return;
        }

        var share = lamp.Enabled && fullIntensity > 0f ? Math.Clamp(lamp.Intensity / fullIntensity, 0f, 1f) : 0.05f;
        var colour = new Color4(fullGlow.R * share, fullGlow.G * share, fullGlow.B * share, fullGlow.A);
        if (material.EmissionColor != colour)
        {
            material.EmissionColor = colour;
        }
    }
}
