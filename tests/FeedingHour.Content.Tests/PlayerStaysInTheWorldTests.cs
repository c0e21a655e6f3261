using System.Globalization;
using System.Numerics;
using System.Text;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Player;
using Xunit.Abstractions;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The player stays in the world on the real level, headless: the input that once dropped the player
/// through the office floor, and random play (walk, sprint, crouch, stand, look, use, and steering
/// into the corners and edges of whatever stands near) from every area, checked every frame.
/// <para>
/// In CI each seed plays a few minutes of game time, shared among the starts. A longer run by hand:
/// <c>FEEDING_HOUR_WANDER_SECONDS=3600 dotnet test tests/FeedingHour.Content.Tests -c Release --filter
/// PlayerStaysInTheWorld</c> plays that many game seconds from each start on each seed. A failure
/// writes the input it played as an input script and names the file.
/// </para>
/// </summary>
public sealed class PlayerStaysInTheWorldTests(ITestOutputHelper output)
{
    /// <summary>Game seconds played on each seed, shared among the starts, unless the environment asks for more.</summary>
    private const float DefaultSecondsPerSeed = 240f;

    /// <summary>However many areas there are, each gets at least this long.</summary>
    private const float MinimumSecondsPerStart = 30f;

    private const string LengthVariable = "FEEDING_HOUR_WANDER_SECONDS";

    /// <summary>The level's root of one empty object per area, each at a walkable floor point.</summary>
    private const string AreaMarkersRoot = "Area markers";

    private static readonly HashSet<string> CrouchedMarkers = [.. LevelAssets.Shared.Areas.Where(a => a.MarkerCrouched).Select(a => a.Name)];

    /// <summary>How deep the check lets the capsule sink into a solid: its skin, and a hair for rounding.</summary>
    private const float DepthTolerance = 0.021f;

    [Fact]
    public void Standing_up_at_the_console_edge_with_a_sprint_keeps_the_player_in_the_office()
    {
        // Crouch, walk to the console's edge, sprint, stand up there: once, from about frame 99, the
        // player fell through the floor and out of the level without end.
        var level = new LoadedLevel();
        Assert.True(InputScript.TryParse("@2 press C\n@30 hold W\n@89 hold LeftShift\n@92 press C\n", out var script, out var error), error);
        level.World.GetSystem<InputSystem>().Backend = new ScriptedInputBackend(script);
        PlayerMovement? player = null;
        for (var frame = 1; frame <= 400; frame++)
        {
            level.W.Step();
            player ??= level.World.FindFirst<PlayerMovement>()!;
            var p = player.Transform.Position;
            Assert.True(
                p.X > -3f && p.X < 3f && p.Z > -3f && p.Z < 3f && MathF.Abs(p.Y) < 0.01f,
                $"frame {frame}: the player left the office, at {p}");
        }

        // The stand-up was refused with a shoulder under the console: still crouched, under it now.
        Assert.True(player!.isCrouched);
    }

    [Theory]
    [InlineData(11, 1f / 60f, false)]
    [InlineData(23, 1f / 30f, false)]
    [InlineData(37, 1f / 144f, false)]
    [InlineData(41, 1f / 30f, true)] // with the developer's fast move (six times the walking speed)
    public void Random_play_from_every_area_keeps_the_player_inside_the_level_above_a_floor(int seed, float frameTime, bool developer)
    {
        var level = new LoadedLevel(developer);
        level.W.FrameTime = frameTime;
        level.W.Step();
        var player = level.World.FindFirst<PlayerMovement>()!;
        var bounds = StaticBounds(level.World);
        var starts = Starts(level);
        var seconds = SecondsPerStart(starts.Count);
        var bot = new Wanderer(level, player, new Random(seed), frameTime, developer);
        foreach (var (name, position) in starts)
        {
            if (position is { } at)
            {
                // A duct's marker is for a crouching player: standing up there is what nobody can do.
                player.Transform.Position = at;
                if (CrouchedMarkers.Contains(name))
                {
                    player.CrouchAtOnce();
                }
                else
                {
                    player.ForceUncrouch();
                }
            }

            bot.Note($"# start: {name}");
            var frames = (int)MathF.Ceiling(seconds / frameTime);
            for (var i = 0; i < frames; i++)
            {
                // Now and then the machine stalls for a quarter of a second.
                bot.Steer(stall: i % 997 == 500);

                // Random play can finish the game (the egg taken, a run to the doors): the level is
                // gone then, and with it everything this checks.
                if (!level.Scene.IsLoaded)
                {
                    bot.Note($"# the game reached its ending from {name}");
                    return;
                }

                var problem = Check(level.World, player, bounds);
                if (problem != null)
                {
                    var file = bot.Save(seed, name);
                    Assert.Fail($"seed {seed}, {1f / frameTime:F0} fps, from {name}, frame {level.World.Time.FrameCount}: {problem}; the input played is in {file}");
                }
            }
        }

        // The run did what it is for: the player got about, reached corners and stood up often.
        var summary = $"seed {seed}: {level.World.Time.FrameCount} frames, walked {bot.Walked:F0} m, stood up {bot.StandUps} times, reached {bot.Corners} corners, put back {player.controller!.Recoveries} times";
        output.WriteLine(summary);
        Assert.True(bot.Walked > 100f && bot.StandUps >= 10 && bot.Corners >= 5, summary);
    }

    /// <summary>What is wrong with the player's pose this frame, or null.</summary>
    private static string? Check(World world, PlayerMovement player, Aabb bounds)
    {
        var controller = player.controller!;
        var p = player.Transform.Position;
        var q = player.Transform.Rotation;
        if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + controller.height + player.xRotation) || player.xRotation < -90f || player.xRotation > 90f)
        {
            return $"the pose is not finite or the pitch is out of range (at {p}, turned {q}, pitch {player.xRotation})";
        }

        var shape = controller.WorldShape;
        if (!bounds.Contains(new Aabb(shape.Center, shape.Center)))
        {
            return $"the capsule left the level's bounds {bounds.Min}..{bounds.Max}, at {p}";
        }

        var physics = world.GetSystem<PhysicsWorld>();
        if (!physics.Raycast(shape.Center, -Vector3.UnitY, out _, float.PositiveInfinity, LayerMask.Everything, QueryTriggers.Ignore))
        {
            return $"no floor below the player at {p}";
        }

        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c != controller && !c.isTrigger && !c.HasBody &&
                Geometry.CapsulePenetration(shape.P0, shape.P1, shape.Radius, c.WorldShape, out _, out var depth) && depth > DepthTolerance)
            {
                return $"the capsule is {depth:F3} m into {c.SceneObject.Path}, at {p}";
            }
        }

        return null;
    }

    /// <summary>The box around every solid that never moves: the level's extent.</summary>
    private static Aabb StaticBounds(World world)
    {
        var colliders = world.GetSystem<PhysicsWorld>().Colliders;
        var bounds = new Aabb(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].isTrigger && !colliders[i].HasBody)
            {
                bounds = Aabb.Union(bounds, colliders[i].Bounds);
            }
        }

        Assert.True(bounds.Min.X < bounds.Max.X, "the level has no static solids");
        return bounds;
    }

    /// <summary>Every area marker, or the player's own start when the level has none.</summary>
    private static List<(string Name, Vector3? Position)> Starts(LoadedLevel level)
    {
        var starts = new List<(string, Vector3?)>();
        foreach (var root in level.Scene.Roots)
        {
            if (root.Name != AreaMarkersRoot)
            {
                continue;
            }

            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var marker = root.Transform.GetChild(i);
                starts.Add((marker.SceneObject.Name, marker.Position));
            }
        }

        if (starts.Count == 0)
        {
            starts.Add(("the player's start", null));
        }

        return starts;
    }

    private static float SecondsPerStart(int starts)
    {
        var asked = Environment.GetEnvironmentVariable(LengthVariable);
        return float.TryParse(asked, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f
            ? seconds
            : MathF.Max(MinimumSecondsPerStart, DefaultSecondsPerSeed / starts);
    }

    /// <summary>
    /// A restless player: spells of walking, sprinting, looking about and crouching, and spells of
    /// running at a corner or an edge of something nearby, crouching or standing when it gets there
    /// and scraping along it. Everything it presses is written down as an input script.
    /// </summary>
    private sealed class Wanderer(LoadedLevel level, PlayerMovement player, Random random, float frameTime, bool developer)
    {
        private readonly StringBuilder script = new();
        private readonly ScriptedInputBackend input = level.Input;
        private readonly float[] written = [float.NaN, float.NaN, float.NaN, float.NaN];
        private int spellFrames;
        private Vector3? target;
        private float h;
        private float v;
        private float yawRate;
        private float pitchRate;
        private bool sprint;
        private Vector3 last = player.Transform.Position;
        private bool wasCrouched;

        public float Walked { get; private set; }

        public int Crouches { get; private set; }

        public int StandUps { get; private set; }

        public int Corners { get; private set; }

        public void Note(string line) => script.Append(line).Append('\n');

        public void Steer(bool stall)
        {
            var frame = level.World.Time.FrameCount + 1;
            if (--spellFrames <= 0)
            {
                NewSpell(frame);
            }

            if (target is { } at)
            {
                // Turn towards the corner and run at it; once there, crouch or stand and scrape sideways.
                var to = at - player.Transform.Position;
                var wanted = MathF.Atan2(to.X, to.Z) * GameMath.Rad2Deg;
                var turn = GameMath.WrapAngle180(wanted - player.Transform.EulerAngles.Y);
                yawRate = Math.Clamp(turn / (2f * player.mouseSensitivity), -3f, 3f);
                if (new Vector2(to.X, to.Z).Length() < 0.6f)
                {
                    Tap(frame, random.Next(3) > 0 ? Key.C : Key.E);
                    h = random.Next(2) == 0 ? -1f : 1f;
                    SetSprint(frame, random.Next(2) == 0);
                    target = null;
                    Corners++;
                    spellFrames = Frames(0.3f, 1.2f);
                }
            }

            Axis(frame, InputAxis.Horizontal, h);
            Axis(frame, InputAxis.Vertical, v);
            Axis(frame, InputAxis.MouseX, yawRate);
            Axis(frame, InputAxis.MouseY, pitchRate);
            if (stall)
            {
                Note($"# frame {frame} took 0.25 s");
            }

            level.W.FrameTime = stall ? 0.25f : frameTime;
            level.W.Step();
            var now = player.Transform.Position;
            Walked += new Vector2(now.X - last.X, now.Z - last.Z).Length();
            last = now;
            Crouches += player.isCrouched && !wasCrouched ? 1 : 0;
            StandUps += !player.isCrouched && wasCrouched ? 1 : 0;
            wasCrouched = player.isCrouched;
            input.SetKey(Key.C, false);
            input.SetKey(Key.E, false);
            input.SetMouseButton(MouseButton.Left, false);
        }

        public string Save(int seed, string start)
        {
            var plain = new StringBuilder();
            foreach (var ch in start.ToLowerInvariant())
            {
                plain.Append(char.IsAsciiLetterOrDigit(ch) ? ch : '-');
            }

            var file = Path.Combine(Path.GetTempPath(), $"feeding-hour-wander-{seed}-{plain}.txt");
            File.WriteAllText(file, script.ToString());
            return file;
        }

        private void NewSpell(int frame)
        {
            spellFrames = Frames(0.2f, 1.5f);
            target = null;
            var roll = random.NextDouble();
            if (roll < 0.45 && NearbyCorner() is { } corner)
            {
                target = corner;
                h = 0f;
                v = 1f;
                pitchRate = 0f;
                SetSprint(frame, random.Next(3) > 0);
            }
            else
            {
                h = Pick(-1f, -0.5f, 0f, 0f, 0.5f, 1f);
                v = Pick(-1f, -0.5f, 0f, 0.5f, 1f, 1f);
                yawRate = (random.NextSingle() - 0.5f) * 6f;
                pitchRate = (random.NextSingle() - 0.5f) * 2f;
                SetSprint(frame, random.Next(2) == 0);
            }

            if (random.NextDouble() < 0.45)
            {
                Tap(frame, Key.C);
            }

            if (random.NextDouble() < 0.3)
            {
                Tap(frame, Key.E);
            }

            if (developer)
            {
                SetKey(frame, Key.LeftControl, random.Next(2) == 0);
            }

            if (random.NextDouble() < 0.1)
            {
                input.SetMouseButton(MouseButton.Left, true);
                Note($"@{frame} press MouseLeft");
            }
        }

        /// <summary>A corner of the bounds of a random solid within 8 m, at the player's feet.</summary>
        private Vector3? NearbyCorner()
        {
            var colliders = level.World.GetSystem<PhysicsWorld>().Colliders;
            var feet = player.Transform.Position;
            for (var attempt = 0; attempt < 12; attempt++)
            {
                var c = colliders[random.Next(colliders.Count)];
                var b = c.Bounds;
                if (c.isTrigger || c == player.controller || Vector3.Distance(b.Center, feet) > 8f)
                {
                    continue;
                }

                return new Vector3(random.Next(2) == 0 ? b.Min.X : b.Max.X, feet.Y, random.Next(2) == 0 ? b.Min.Z : b.Max.Z);
            }

            return null;
        }

        private void SetSprint(int frame, bool held)
        {
            if (held != sprint)
            {
                sprint = held;
                SetKey(frame, Key.LeftShift, held);
            }
        }

        private void SetKey(int frame, Key key, bool held)
        {
            input.SetKey(key, held);
            Note($"@{frame} {(held ? "hold" : "release")} {key}");
        }

        private void Tap(int frame, Key key)
        {
            input.SetKey(key, true);
            Note($"@{frame} press {key}");
        }

        private void Axis(int frame, InputAxis axis, float value)
        {
            // Rounded as written, so that the script replays exactly what was played.
            var rounded = MathF.Round(value, 3);
            input.SetAxis(axis, rounded);
            if (written[(int)axis] != rounded)
            {
                written[(int)axis] = rounded;
                Note($"@{frame} axis {axis} {rounded.ToString("0.###", CultureInfo.InvariantCulture)}");
            }
        }

        private float Pick(params float[] values) => values[random.Next(values.Length)];

        private int Frames(float min, float max) => Math.Max(1, (int)((min + (random.NextSingle() * (max - min))) / frameTime));
    }
}
