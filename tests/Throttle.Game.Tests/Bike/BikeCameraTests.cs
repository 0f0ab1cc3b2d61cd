/*
 * Builds a complete race scene in memory and checks the race camera's work: spawning the chosen
 * bike, the info panel, the dashboard, the chase and fixed views, the crash view, the reset and
 * the light switch. RaceScene registers the scene, loads it and exposes its camera, panel and
 * bike; the tests then write bike or body state, run frames and read the camera's transform or the
 * dashboard widgets. The bike is spawned as the scene starts, so a frame has to pass before Bike
 * or target is used. Dispose releases the fixture that holds the whole runtime.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Bike
{
    /// <summary>A race scene at build index 3 with the race camera, a start point, a panel and a dashboard.</summary>
    public sealed class RaceScene : IDisposable
    {
        /// <summary>
        /// The empty menu scenes fill the indices 0 to 2, which puts the race at 3, the number
        /// expected to be recorded as the current level.
        /// </summary>
        public const int Index = 3;

        /// <summary>
        /// The order matters. The bike choice goes into the store before the load, because the
        /// scene reads it when it spawns the bike, and the build list must exist before LoadScene
        /// can find index 3. Leaving currentBike null keeps the key unset, which is a different
        /// case from a stored 0.
        /// </summary>
        public RaceScene(Prefab?[] bikes, int? currentBike = null, float frameTime = 0.02f)
        {
            F = new GameFixture(frameTime);
            if (currentBike is int c) F.Runtime.Store.SetInt(ProgressKeys.Current_Bike, c);
            var list = new List<SceneDefinition>();
            for (int i = 0; i < Index; i++) list.Add(new SceneDefinition("menu " + i, () => { }));
            list.Add(new SceneDefinition("race", () => Build(bikes)));
            F.Runtime.Scenes.SetBuildList(list);
            F.Runtime.Scenes.LoadScene(Index);
            F.Frame(); // swaps the race scene in
        }

        public GameFixture F { get; }
        /// <summary>
        /// Build assigns these on each load, so after a reload they point at the new scene's
        /// objects. A test that needs the old camera must keep its own reference.
        /// </summary>
        public BikeCamera Race { get; private set; } = null!;
        public Camera Cam { get; private set; } = null!;
        public GameObject Panel { get; private set; } = null!;

        private void Build(Prefab?[] bikes)
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            // The object stays inactive while its fields are filled in, so that the race camera
            // does not start with a missing start point, bike list, panel or dashboard.
            go.SetActive(false);
            Cam = go.AddComponent<Camera>();
            Race = go.AddComponent<BikeCamera>();
            var start = new GameObject("StartPoint").Transform;
            start.Position = new Vector3(5f, 1f, -3f);
            start.Rotation = Quat.Euler(0f, 90f, 0f);
            Race.StartPoint = start;
            Race.Bike_prefab = bikes;
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            Panel = new GameObject("RaceInfo", canvas.Transform);
            Panel.AddComponent<Image>();
            Race.Race_info_Panel = Panel;
            Race.BikeUI = new BikeCamera.BikeUIClass
            {
                tachometerNeedle = new GameObject("Needle", canvas.Transform).AddComponent<Image>(),
                barShiftGUI = new GameObject("Bar", canvas.Transform).AddComponent<Image>(),
                speedText = new GameObject("Speed", canvas.Transform).AddComponent<Text>(),
                GearText = new GameObject("Gear", canvas.Transform).AddComponent<Text>(),
            };
            // Last step of the build: from here on the camera may start, and everything it refers
            // to exists.
            go.SetActive(true);
        }

        /// <summary>
        /// Null in a race without bike templates, so it can only be used where one was spawned.
        /// </summary>
        public BikeControl Bike => Race.bikeScript!;

        public void Dispose() => F.Dispose();
    }

    public class RaceStartTests
    {
        [Fact]
        public void Without_a_stored_bike_the_first_is_spawned_at_the_start_and_the_level_recorded()
        {
            using var r = new RaceScene(new[] { StandBike.Template(views: 2), StandBike.Template() });
            r.F.Frame();
            Assert.NotNull(r.Race.target);
            Assert.Equal(new Vector3(5f, 1f, -3f), r.Race.target!.Position);
            // The spawn takes the start point's rotation too. A yaw of 90 degrees makes the bike
            // face +x, which the chase view tests rely on.
            Assert.Equal(90f, r.Race.target.EulerAngles.Y, 3);
            Assert.Equal(2, r.Race.cameraSwitchView.Count); // bike 0's views
            Assert.Same(r.Bike.bikeSetting!.bikerMan, r.Race.BikerMan);
            Assert.NotNull(r.Race.bikeScript);
            Assert.Equal(RaceScene.Index, Prefs.GetInt(ProgressKeys.Current_Level_number));
        }

        [Fact]
        public void The_info_panel_shows_after_a_second_with_the_banner_and_its_button_asks_for_an_interstitial()
        {
            using var r = new RaceScene(new[] { StandBike.Template() });
            r.F.Frame();
            Assert.False(r.Panel.ActiveSelf);
            // Together with the frames already run this is still just under 1 s, and the 0.2 s
            // further down carries the time past it.
            r.F.Seconds(0.9f);
            Assert.False(r.Panel.ActiveSelf);
            Assert.Equal(0, AdsController.banner_hide);
            r.F.Seconds(0.2f);
            Assert.True(r.Panel.ActiveSelf);
            Assert.Equal(1, AdsController.banner_hide);
            r.Race.Hide_Race_Info_Panel_okbtn();
            Assert.False(r.Panel.ActiveSelf);
            Assert.Equal(1, AdsController.adcounter);
            // The button undoes what showing the panel did to the banner, and counts one
            // interstitial request.
            Assert.Equal(0, AdsController.banner_hide);
        }

        [Theory]
        [InlineData(2)]
        [InlineData(-1)]
        public void A_stored_bike_outside_the_list_rides_bike_zero_and_the_panel_still_shows(int stored)
        {
            using var r = new RaceScene(new[] { StandBike.Template(), StandBike.Template() }, currentBike: stored);
            r.F.Seconds(1.2f);
            Assert.NotNull(r.Race.target);
            Assert.Single(EngineObject.FindObjectsOfType<BikeControl>());
            Assert.True(r.Panel.ActiveSelf);
            // Falling back to bike zero must not overwrite the stored choice.
            Assert.Equal(stored, r.F.Runtime.Store.GetInt("Current_Bike"));
        }

        [Fact]
        public void A_race_without_bike_templates_spawns_nothing_but_the_panel_still_shows()
        {
            using var r = new RaceScene(Array.Empty<Prefab>(), currentBike: 0);
            // Without a target there is nothing to follow, so the camera has to stay exactly where
            // it is.
            var camStart = r.Cam.Transform.Position;
            r.F.Seconds(1.2f);
            Assert.Null(r.Race.target);
            Assert.Empty(EngineObject.FindObjectsOfType<BikeControl>());
            Assert.True(r.Panel.ActiveSelf);
            Assert.Equal(camStart, r.Cam.Transform.Position);
            r.Race.BikeAccelForward(1f); // nothing to drive: no effect, no exception
            r.Race.RestBike();
            // A reset with no bike must not start the cooldown either.
            Assert.Equal(0f, r.Race.restTime);
        }

        [Fact]
        public void The_reload_key_loads_the_race_scene_again_at_once()
        {
            using var r = new RaceScene(new[] { StandBike.Template() });
            r.F.Frame();
            // Kept from before the reload, because r.Race refers to the new camera afterwards.
            var first = r.Race;
            r.F.InputSource.Press(KeyCode.R);
            r.F.Frame();
            r.F.InputSource.Release(KeyCode.R);
            r.F.Frame();
            Assert.False(first.IsAlive);
            Assert.Equal(RaceScene.Index, SceneManager.GetActiveScene().BuildIndex);
            // Exactly one camera and one bike show that the old scene was torn down and not left
            // beside the new one.
            Assert.Single(EngineObject.FindObjectsOfType<BikeCamera>());
            Assert.Single(EngineObject.FindObjectsOfType<BikeControl>());
        }

        [Fact]
        public void The_controls_write_the_drive_inputs_of_the_spawned_bike()
        {
            using var r = new RaceScene(new[] { StandBike.Template() });
            r.F.Frame();
            r.Race.BikeAccelForward(0.8f);
            r.Race.BikeAccelBack(-0.5f);
            r.Race.BikeSteer(-0.3f);
            r.Race.BikeHandBrake(true);
            r.Race.BikeShift(true);
            // Five different values, read without a frame in between, show that each control
            // writes its own field directly and that none are swapped.
            Assert.Equal((0.8f, -0.5f, -0.3f, true, true),
                (r.Bike.accelFwd, r.Bike.accelBack, r.Bike.steerAmount, r.Bike.brake, r.Bike.shift));
        }
    }

    public class ChaseCameraTests
    {
        /// <summary>
        /// The frame lets the scene start and spawn the bike. configure is handed to the template,
        /// so it reaches the bike's settings before the race camera sees the bike.
        /// </summary>
        private static RaceScene Ready(int views = 3, Action<BikeControl>? configure = null)
        {
            var r = new RaceScene(new[] { StandBike.Template(views, configure) });
            r.F.Frame();
            return r;
        }

        [Theory]
        [InlineData(0f, 60f)]
        [InlineData(25f, 62.5f)]
        [InlineData(400f, 90f)]
        [InlineData(-50f, 60f)]
        public void The_field_of_view_widens_with_speed(float speed, float fov)
        {
            using var r = Ready();
            r.Bike.speed = speed;
            r.F.Frame();
            Assert.Equal(fov, r.Cam.FieldOfView, 4);
        }

        [Theory]
        [InlineData(true, false, 2, 0.5f, "N", "white")]
        [InlineData(true, false, 2, 30f, "2", "green")]
        [InlineData(true, false, 0, 5f, "R", "red")]
        [InlineData(true, false, 0, 0f, "N", "white")]
        [InlineData(false, true, 3, 40f, "N", "white")]
        [InlineData(false, false, 3, 40f, "3", "green")]
        [InlineData(false, false, 0, 40f, "R", "red")]
        [InlineData(false, false, 0, 0f, "R", "red")]
        public void The_dashboard_shows_the_gear_by_gearbox(bool automatic, bool neutral, int gear, float speed, string text, string colour)
        {
            using var r = Ready(configure: b => b.bikeSetting!.automaticGear = automatic);
            r.Bike.NeutralGear = neutral;
            r.Bike.currentGear = gear;
            r.Bike.speed = speed;
            r.F.Frame();
            var g = r.Race.BikeUI.GearText!;
            Assert.Equal(text, g.Content);
            var expected = colour switch { "green" => Color.Green, "red" => Color.Red, _ => Color.White };
            Assert.Equal(expected, g.Color);
            Assert.Equal(gear, r.Race.gearst);
        }

        [Theory]
        [InlineData(1000f, -125f)]
        [InlineData(9000f, 90f)]
        [InlineData(0f, -175f)]
        public void The_needle_turns_with_the_engine_speed(float rpm, float angle)
        {
            using var r = Ready();
            r.Bike.motorRPM = rpm;
            r.Bike.powerShift = 40f;
            r.F.Frame();
            Assert.Equal(angle, r.Race.thisAngle, 3);
            // The interface's y axis points down: the needle turns by the angle itself.
            Assert.Equal(angle, Mathf.DeltaAngle(0f, r.Race.BikeUI.tachometerNeedle!.Transform.EulerAngles.Z), 2);
            // The bar's width is powerShift taken as a percentage, so 40 becomes 0.4; its height
            // and depth stay at 1.
            Assert.Equal(new Vector3(0.4f, 1f, 1f), r.Race.BikeUI.barShiftGUI!.Transform.LocalScale);
        }

        [Theory]
        [InlineData(0f, 5f)]      // rest: just past six o'clock
        [InlineData(3000f, 155f)] // up the left side, short of twelve
        [InlineData(6000f, 270f)] // past the limit: three o'clock
        public void The_needle_sweeps_clockwise_on_the_y_down_screen(float rpm, float clockwiseFromSix)
        {
            using var r = Ready();
            r.Bike.motorRPM = rpm;
            r.F.Frame();
            // An unturned needle points up the screen, (0, −1) with y down; clockwise on the screen is from +x to +y.
            var tip = Vector3.Transform(new Vector3(0f, -1f, 0f), r.Race.BikeUI.tachometerNeedle!.Transform.Rotation);
            // With y down, six o'clock is (0, 1) and gives atan2(0, 1) = 0; nine o'clock is (−1,
            // 0) and gives 90. The angle therefore grows clockwise, and Repeat brings negative
            // results into 0 to 360.
            float fromSix = Mathf.Repeat(MathF.Atan2(-tip.X, tip.Y) * Mathf.Rad2Deg, 360f);
            Assert.Equal(clockwiseFromSix, fromSix, 1);
        }

        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(10f, 0f)]
        [InlineData(27.8f, 0f)]
        [InlineData(10f, 4f)] // bouncing on the suspension or falling: not speed over the ground
        public void The_read_out_shows_true_km_h_of_the_ground_speed(float forward, float up)
        {
            using var r = Ready();
            var body = r.Bike.GameObject.AddComponent<Rigidbody>();
            // In the last case the body also rises at 4 m/s. Counted in, that would make about
            // 38.8 km/h out of 36, so the read-out has to leave the vertical part out.
            body.Velocity = r.Bike.Transform.Forward * forward + Vector3.UnitY * up;
            body.UseGravity = false;
            r.F.Frame();
            // Read back after the frame, because the physics step may have changed the velocity;
            // the expected text is worked out from the value the body really has.
            var v = body.Velocity;
            float kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
            Assert.InRange(kmh, forward * 3.6f - 2f, forward * 3.6f + 2f);
            // The cast cuts the fraction off, so 36.9 reads as 36 and is not rounded up.
            Assert.Equal(((int)kmh).ToString(System.Globalization.CultureInfo.InvariantCulture), r.Race.BikeUI.speedText!.Content);
        }

        [Fact]
        public void The_camera_switch_cycles_through_the_fixed_views_and_back_to_the_chase()
        {
            using var r = Ready(views: 3);
            var seen = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                // One frame pressed and one released make each round a fresh key press, and so one
                // step of the switch.
                r.F.InputSource.Press(KeyCode.C);
                r.F.Frame();
                r.F.InputSource.Release(KeyCode.C);
                r.F.Frame();
                seen.Add(r.Race.Switch);
                if (r.Race.Switch > 0)
                    Assert.Equal(r.Race.cameraSwitchView[r.Race.Switch - 1].Position, r.Cam.Transform.Position);
            }
            // Three fixed views and the chase make a cycle of four. Switch 0 is the chase and
            // Switch n uses cameraSwitchView[n − 1], so the fifth press is back at 1.
            Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
        }

        [Fact]
        public void A_fixed_view_turns_the_camera_smoothly_toward_its_rotation()
        {
            using var r = Ready(views: 1);
            r.Race.CameraSwitch();
            var view = r.Race.cameraSwitchView[0];
            float before = Quat.Angle(r.Cam.Transform.Rotation, view.Rotation);
            r.F.Frame();
            float after = Quat.Angle(r.Cam.Transform.Rotation, view.Rotation);
            Assert.InRange(after, before * 0.85f, before * 0.95f); // 10 % of the way at 0.02 s × 5
            // At a tenth of the remaining angle per frame, 150 frames leave next to nothing of it
            // (0.9 to the power of 150), well inside the half degree allowed.
            r.F.Seconds(3f);
            Assert.True(Quat.Angle(r.Cam.Transform.Rotation, view.Rotation) < 0.5f);
        }

        [Fact]
        public void Without_fixed_views_the_switch_stays_on_the_chase_view()
        {
            using var r = Ready(views: 0);
            r.Race.CameraSwitch();
            Assert.Equal(0, r.Race.Switch);
            r.Race.CameraSwitch();
            Assert.Equal(0, r.Race.Switch);
        }

        [Fact]
        public void The_chase_view_settles_behind_and_above_the_bike_at_its_pitch_and_yaw()
        {
            using var r = Ready();
            // Long enough for the smoothing to die away, so the resting pose can be compared
            // closely.
            r.F.Seconds(3f);
            var t = r.Race.target!;
            var e = r.Cam.Transform.EulerAngles;
            Assert.Equal(20f, e.X, 2);
            Assert.Equal(90f, e.Y, 1);
            var pivot = t.Position + new Vector3(0f, 1f, 0f);
            // The camera orbits a pivot 1 above the bike at a distance of 5. At a pitch of 20
            // degrees that puts it 5 × cos 20° ≈ 4.7 behind and 5 × sin 20° ≈ 1.7 above the pivot,
            // which the looser bounds below allow for.
            Assert.Equal(5f, Vector3.Distance(pivot, r.Cam.Transform.Position), 3);
            // Behind (−x for a bike facing +x) and above.
            Assert.True(r.Cam.Transform.Position.X < t.Position.X - 4f);
            Assert.True(r.Cam.Transform.Position.Y > pivot.Y + 1.5f);
        }

        [Fact]
        public void The_chase_yaw_follows_a_turn_with_a_smoothing_lag()
        {
            using var r = Ready();
            r.F.Seconds(3f);
            r.Race.target!.Rotation = Quat.Euler(0f, 180f, 0f);
            r.F.Frames(5); // 0.1 s: well short of the turn with a 0.3 s smoothing time
            float yaw = r.Cam.Transform.EulerAngles.Y;
            // Both ends matter: more than 95 shows that the turn from 90 has begun, less than 150
            // that the camera has not jumped to 180.
            Assert.InRange(yaw, 95f, 150f);
            r.F.Seconds(3f);
            Assert.Equal(180f, r.Cam.Transform.EulerAngles.Y, 1);
        }

        [Fact]
        public void In_a_steady_turn_the_chase_view_stays_behind_the_bike()
        {
            using var r = Ready();
            r.F.Seconds(2f);
            var t = r.Race.target!;
            float yaw = 90f, worst = 0f;
            // 60 degrees a second, a tight bend: a plain 0.3 s smoothing would trail it by 18 degrees.
            for (int i = 0; i < 200; i++)
            {
                // 1.2 degrees per frame. Over 200 frames the heading goes from 90 to 330, which is
                // why the comparison goes through DeltaAngle.
                yaw += 60f * 0.02f;
                t.Rotation = Quat.Euler(0f, yaw, 0f);
                r.F.Frame();
                // The first 100 frames, 2 s, are left out so that only the steady state is
                // measured and not the start of the turn.
                if (i >= 100) worst = MathF.Max(worst, MathF.Abs(Mathf.DeltaAngle(r.Cam.Transform.EulerAngles.Y, yaw)));
            }
            Assert.True(worst < 3f, $"camera {worst:0.0} degrees off the bike's heading");
            // Once the turn ends the view settles straight behind again, without swinging past.
            for (int i = 0; i < 150; i++) r.F.Frame();
            Assert.True(MathF.Abs(Mathf.DeltaAngle(r.Cam.Transform.EulerAngles.Y, yaw)) < 0.5f);
        }

        [Fact]
        public void The_chase_horizon_stays_level_while_the_curved_world_rolls_the_camera()
        {
            using var r = Ready();
            // Rolls the camera each frame after the race camera has placed it, as the curved world does.
            r.Cam.GameObject.AddComponent<Roller>();
            // The roller adds 6 degrees in each of the 50 frames. If the camera carried its old
            // rotation over, that would pile up to 300 degrees; a roll of 0 shows that it sets the
            // whole rotation anew.
            r.F.Seconds(1f);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, r.Cam.Transform.EulerAngles.Z), 3);
            Assert.Equal(20f, r.Cam.Transform.EulerAngles.X, 2);
        }

        [Fact]
        public void With_the_option_the_chase_horizon_tilts_with_half_the_lean()
        {
            using var r = Ready();
            r.F.Runtime.Get<GameOptions>().HorizonTilt = true;
            r.Cam.GameObject.AddComponent<Roller>();
            r.Bike.speed = 100f;
            r.Bike.steer = 1f;
            r.F.Seconds(1f);
            float lean = r.Bike.MotorRotation;
            // Guards the next assertion, which a bike that did not lean at all would pass with 0
            // on both sides.
            Assert.True(MathF.Abs(lean) > 5f, $"lean {lean}");
            Assert.Equal(lean * 0.5f, Mathf.DeltaAngle(0f, r.Cam.Transform.EulerAngles.Z), 2);
        }

        private sealed class Roller : Behaviour
        {
            /// <summary>
            /// Turns on from whatever rotation the last frame left behind, so roll builds up unless
            /// someone resets it.
            /// </summary>
            protected internal override void Update() => Transform.LocalRotation *= Quat.Euler(0f, 0f, 6f);
        }

        [Theory]
        [InlineData(0f, 0f, 0f)]
        [InlineData(30f, 0f, 0f)]
        [InlineData(95f, 2.5f, 3.5f)]
        [InlineData(160f, 6f, 6f)]
        [InlineData(300f, 6f, 6f)]
        public void The_field_of_view_widens_more_with_ground_speed(float kmh, float least, float most)
        {
            using var r = Ready();
            // The body is assigned by hand and both methods are called without a frame, so nothing
            // can slow it before it is measured. Dividing by 3.6 turns km/h into the m/s of a
            // velocity.
            r.Race.myRigidbody = r.Race.target!.GameObject.AddComponent<Rigidbody>();
            r.Race.myRigidbody.Velocity = new Vector3(kmh / 3.6f, 0f, 0f);
            Assert.Equal(kmh, r.Race.GroundKmh(), 2);
            Assert.InRange(r.Race.SpeedWidening(), least - 1e-4f, most + 1e-4f);
        }

        [Fact]
        public void Obstacles_on_the_sight_layers_pull_the_camera_in()
        {
            using var r = Ready();
            const int wallLayer = 9;
            var wall = new GameObject("Wall") { Layer = wallLayer };
            // Thin along x, the line from the bike back to the camera, and large in the other two
            // directions, so the sight line cannot pass over or beside it.
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 10f, 10f);
            var t = r.Race.target!;
            wall.Transform.Position = t.Position + new Vector3(-2f, 0f, 0f);
            r.F.Seconds(2f);
            Assert.Equal(5f, Vector3.Distance(t.Position + Vector3.UnitY, r.Cam.Transform.Position), 3); // empty mask: ignored

            // Only the mask changes here, and one frame is enough: the camera is pulled in at once
            // and not smoothed toward the wall.
            r.Race.lineOfSightMask = Physics.LayerMask(wallLayer);
            r.F.Frame();
            float d = Vector3.Distance(t.Position + Vector3.UnitY, r.Cam.Transform.Position);
            // Stopped a little short of the wall.
            float toWall = 1.9f / MathF.Cos(20f * MathF.PI / 180f);
            // The wall's centre is 2 behind the bike and its near face 1.9. The sight line climbs
            // at 20 degrees, so it meets that face after 1.9 / cos 20° ≈ 2.02; the camera must
            // stop the margin before it and not behind the wall's middle.
            Assert.InRange(d, toWall - BikeCamera.LineOfSightMargin - 0.01f, 2.0f / MathF.Cos(20f * MathF.PI / 180f) - BikeCamera.LineOfSightMargin);
        }

        [Fact]
        public void In_a_crash_the_camera_stays_put_and_looks_at_the_rider()
        {
            using var r = Ready(views: 2);
            // A fixed view is chosen first, so the end of the test can tell a return to that view
            // from a fallback to the chase.
            r.Race.CameraSwitch();
            r.F.Seconds(1f);
            var pos = r.Cam.Transform.Position;
            r.Bike.crash = true;
            // A fall lasts the rider's rest time (without one the rider gets up in the next step).
            if (r.Bike.GetComponent<BikeAnimation>() is { } rider) rider.timer = 5f;
            r.F.Frame();
            Assert.Equal(pos, r.Cam.Transform.Position);
            var look = Vector3.Normalize(r.Race.BikerMan!.Position - pos);
            // A dot product above 0.9999 means the camera's forward axis is less than one degree
            // off the rider.
            Assert.True(Vector3.Dot(look, r.Cam.Transform.Forward) > 0.9999f);
            r.Bike.crash = false;
            r.F.Frame();
            Assert.Equal(r.Race.cameraSwitchView[0].Position, r.Cam.Transform.Position); // the chosen view again
        }

        [Fact]
        public void The_reset_stands_the_bike_up_at_rest_facing_the_camera_once_per_cooldown()
        {
            var template = new Prefab("Body bike", () =>
            {
                var root = new GameObject("Body bike");
                var body = root.AddComponent<Rigidbody>();
                body.Mass = 1000f;
                // Gravity would change the velocity in each step, and the exact comparisons below
                // could not hold.
                body.UseGravity = false;
                root.AddComponent<BikeControl>().bikeSetting = null; // no drive step: the test moves it
                return root;
            });
            using var r = new RaceScene(new[] { template });
            r.F.Frame();
            var body = r.Race.myRigidbody!;
            var tumbling = new Vector3(3f, 4f, -2f);
            body.Rotation = Quat.Euler(70f, 120f, 40f);
            body.Velocity = tumbling;
            body.AngularVelocity = new Vector3(2f, 1f, 3f);
            // The reset takes its heading from the camera: the yaw of 30 is expected on the bike,
            // the pitch of 20 is not.
            r.Race.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
            r.Race.RestBike();
            Assert.Equal(2f, r.Race.restTime);
            r.F.Frame();
            // Not thrown into the air (a force of 500000 N for a step once sent it off at 10 m/s): at rest, upright.
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
            Assert.True(Vector3.Dot(r.Race.target!.Up, Vector3.UnitY) > 0.9999f);
            Assert.Equal(30f, r.Race.target!.EulerAngles.Y, 1);

            // The body is set moving again so that a second reset, if it happened, would show as a
            // velocity of zero.
            body.Velocity = tumbling;
            r.F.InputSource.Press(KeyCode.G);
            r.F.Frame();
            r.F.InputSource.Release(KeyCode.G);
            r.F.Frame();
            Assert.Equal(tumbling, body.Velocity); // within the cooldown: nothing
            // Uses up the rest of the 2 s cooldown. restTime must end at exactly 0, after which
            // the same key works again.
            r.F.Seconds(2f);
            Assert.Equal(0f, r.Race.restTime);
            r.F.InputSource.Press(KeyCode.G);
            r.F.Frame();
            r.F.InputSource.Release(KeyCode.G);
            r.F.Frame();
            Assert.Equal(Vector3.Zero, body.Velocity);
        }

        [Fact]
        public void The_police_light_switch_toggles_a_light_bar_and_ignores_bikes_without_one()
        {
            using var plain = Ready();
            // On a bike without a light bar the switch does nothing, and its value must not drift
            // away from 0.
            plain.Race.PoliceLightSwitch();
            Assert.Equal(0, plain.Race.PLValue);

            using var r = Ready(configure: b => b.GameObject.AddComponent<PoliceLights>());
            var lights = r.Race.target!.GetComponent<PoliceLights>()!;
            var states = new List<(int, bool)>();
            for (int i = 0; i < 3; i++)
            {
                r.F.InputSource.Press(KeyCode.E);
                r.F.Frame();
                r.F.InputSource.Release(KeyCode.E);
                r.F.Frame();
                states.Add((r.Race.PLValue, lights.activeLight));
            }
            // The switch value and the light bar change as a pair; checking them together catches
            // one that toggles without the other.
            Assert.Equal(new[] { (1, true), (0, false), (1, true) }, states);
        }
    }
}
