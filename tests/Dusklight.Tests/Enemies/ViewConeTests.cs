/*
 * Checks when FOVDetection reports the player as seen, by laying out an eye, a player capsule and
 * optional obstacles and reading isInFov afterwards. The tests go through Scene, which builds the
 * layout, runs one frame and hands back the host with its detector; a test then varies the
 * player's offset, the cone or the extra objects. The caller owns the host and disposes it with a
 * using statement. Later tests keep stepping the same host to change the layout mid-run or to
 * toggle FovDebugOverlay.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Physics;
using Xunit;

namespace Dusklight.Tests.Enemies;

public class ViewConeTests
{
    /// <summary>
    /// Player positions are given as offsets from this point, so distances and angles are relative
    /// to the eye and not to the world origin.
    /// </summary>
    private static readonly Vector3 Eye = new(3f, 1f, 1f);

    /// <summary>An eye at <see cref="Eye"/> looking along +Z, its detector, and a player capsule centred at <paramref name="player"/>.</summary>
    private static (TestHost Host, FOVDetection Detector) Scene(Vector3 player, float maxAngle = 45f, float maxRadius = 10f, Action<SceneBuilder>? before = null, Action<SceneBuilder>? after = null)
    {
        var host = EnemyKit.Host();
        FOVDetection? detector = null;
        host.LoadFixture(b =>
        {
            // The order of creation matters here: objects from before exist ahead of the player
            // and those from after follow him, which decides whose collider is found first.
            before?.Invoke(b);
            var target = b.Create("FPS Player");
            target.Transform.Position = player;
            var body = target.AddComponent<CapsuleCollider>();
            body.Radius = 0.4f;
            body.Height = 1.8f;
            after?.Invoke(b);
            var eye = b.Create("Eye");
            eye.Transform.Position = Eye;
            detector = eye.AddComponent<FOVDetection>();
            detector.player = target.Transform;
            detector.raycastPoint = eye.Transform;
            detector.maxAngle = maxAngle;
            detector.maxRadius = maxRadius;
        });
        // The detector answers during a frame, so one step has to pass before isInFov says
        // anything about this layout.
        host.Step();
        return (host, detector!);
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.45f, false)] // the capsule's near side lies just past the view distance
    public void A_player_just_outside_the_view_distance_is_never_seen(float ahead, bool seen)
    {
        // With a capsule radius of 0.4, a centre at 10.45 puts the near side at 10.05, beyond the
        // radius of 10, while 9.5 puts even the centre inside it.
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, ahead));
        using (host) Assert.Equal(seen, detector.isInFov);
    }

    [Fact]
    public void A_player_straight_ahead_behind_a_wall_is_not_seen()
    {
        // The wall fills 2.85 to 3.15 ahead of the eye. The player at 6 is within the radius and
        // dead ahead, so the blocked sight line alone can make the answer false.
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, 6f), after: b => b.Box("Wall", Eye + new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.3f)));
        using (host) Assert.False(detector.isInFov);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(-4f)]
    public void A_player_above_or_below_is_judged_by_the_flat_direction_and_a_straight_sight_line(float height)
    {
        // 45 degrees up or down, straight ahead on the ground plane: inside a 10 degree cone.
        var (host, detector) = Scene(Eye + new Vector3(0f, height, 4f), maxAngle: 10f);
        // The straight distance is about 5.7, well inside the radius of 10, so the angle is what
        // this case decides.
        using (host) Assert.True(detector.isInFov);
    }

    [Theory]
    [InlineData(45f, true)] // exactly on the edge of the cone
    [InlineData(44.9f, false)]
    public void An_angle_exactly_equal_to_the_half_angle_counts_as_in_view(float maxAngle, bool seen)
    {
        // Equal offsets of 4 sideways and 4 ahead give exactly 45 degrees, so the detector's
        // comparison has to include the limit itself.
        var (host, detector) = Scene(Eye + new Vector3(4f, 0f, 4f), maxAngle: maxAngle);
        using (host) Assert.Equal(seen, detector.isInFov);
    }

    [Theory]
    [InlineData(999, true)]
    [InlineData(1200, false)] // the player's collider is the 1201st found: never looked at
    public void Only_the_first_thousand_colliders_in_the_sphere_are_examined(int clutter, bool seen)
    {
        // The 999 leaves make the player the 1000th collider, the last one examined. The leaves
        // lie 40 to a row: i / 40 is an integer division, so it steps z by 0.1 once per full row.
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, 2f), before: b =>
        {
            // Tiny leaves below the sight line, in the same grid cell as the player and made before him.
            for (int i = 0; i < clutter; i++)
                b.Sphere("Leaf " + i, new Vector3(1f + i % 40 * 0.1f, -1f, 0.5f + i / 40 * 0.1f), 0.01f);
        });
        using (host) Assert.Equal(seen, detector.isInFov);
    }

    [Fact]
    public void Once_the_story_zombie_attacks_the_detector_reports_nothing_and_a_switched_off_detector_keeps_its_last_answer()
    {
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, 5f), after: b => b.Create("Zombie").AddComponent<ZombieHandlerScript>());
        using (host)
        {
            Assert.True(detector.isInFov);
            detector.Enabled = false;
            // At 50 the player is far beyond the radius, so an answer that is still true can only
            // be the one kept from before the switch-off.
            detector.player!.Owner.Transform.Position = Eye + new Vector3(0f, 0f, 50f);
            host.Step();
            Assert.True(detector.isInFov);
            detector.Enabled = true;
            // Back at a spot that was seen earlier, so the false answer below must come from the
            // zombie's over flag and not from the distance.
            detector.player.Owner.Transform.Position = Eye + new Vector3(0f, 0f, 5f);
            ZombieHandlerScript.instance!.over = true;
            host.Step();
            Assert.False(detector.isInFov);
        }
    }

    [Fact]
    public void A_detector_without_an_eye_sees_nothing_and_says_so_once()
    {
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, 5f));
        using (host)
        {
            detector.raycastPoint = null;
            // Three frames without an eye would give three messages if the detector complained per
            // frame.
            host.Step(3);
            Assert.False(detector.isInFov);
            Assert.Single(host.Messages, m => m.Contains("has no eye", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_developer_overlay_draws_each_cone_while_toggled_on()
    {
        var (host, detector) = Scene(Eye + new Vector3(0f, 0f, 5f));
        using (host)
        {
            var overlay = host.Engine.RequireService<FovDebugOverlay>();
            Assert.Empty(overlay.Lines);
            host.Press(FovDebugOverlay.ToggleKey);
            host.Step();
            Assert.Equal(FovDebugOverlay.Available, overlay.Visible);
            // Where the overlay is not available the key leaves it hidden, and there are no lines
            // to check.
            if (!FovDebugOverlay.Available) return;
            // The 4 lines beyond the circle segments are the one green, two blue and one black
            // line checked next.
            Assert.Equal(3 * FovDebugOverlay.CircleSegments + 4, overlay.Lines.Count);
            Assert.Single(overlay.Lines, l => l.Color == FovDebugOverlay.Green);
            Assert.Equal(2, overlay.Lines.Count(l => l.Color == FovDebugOverlay.Blue));
            var forward = overlay.Lines.Single(l => l.Color == FovDebugOverlay.Black);
            // The black line runs from the eye along its forward axis for the full view radius,
            // here 10.
            Assert.Equal(Eye + new Vector3(0f, 0f, 10f), forward.To);
            host.Press(FovDebugOverlay.ToggleKey);
            host.Step();
            Assert.Empty(overlay.Lines);
            Assert.True(detector.isInFov);
        }
    }
}
