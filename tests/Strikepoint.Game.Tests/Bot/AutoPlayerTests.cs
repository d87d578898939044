/*
 * Puts an autoplay bot in a small world and checks what it aims at, fires at, walks to and
 * presses. Build makes the floor, the player's rig and whatever enemy, wall, nav grid or dialog a
 * case asks for, then steps once so everything has started. The tests step on and compare the
 * bot's phase and counters with the inputs it holds down. The arena works out sight and aim error
 * from the scene itself, so the bot's decisions are judged by separate geometry.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Bot;
using Strikepoint.Game.Player;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Bot;

/// <summary>
/// The autoplay bot's choices in a small arena: a floor, the player's rig fed by InputControl as in the
/// missions, an enemy figure, and a wall where a case asks for one. The bot only presses named inputs;
/// the tests watch what the player's snapshot and body do with them.
/// </summary>
public sealed class AutoPlayerTests
{
    const int EnemyLayer = 9;

    sealed class Arena
    {
        public World World = null!;
        public FirstPersonRig.Parts Rig = null!;
        public InputControl Control = null!;
        public AutoPlayer Bot = null!;
        public GameObject? Enemy;
        public Button? Start;
        public int StartClicks;

        public Transform View => Rig.Camera.Transform;

        /// <summary>The aim line from the eyes to the enemy's chest is clear of the world.</summary>
        public bool EnemyInSight()
        {
            var eye = View.Position;
            var to = Enemy!.Transform.Position + new Vector3(0f, Bot.AimHeight, 0f) - eye;
            // The mask takes in layer 0 only, where the floor and the wall are left. The enemy
            // stands on EnemyLayer, so its own capsule does not block the ray that ends at its
            // chest.
            return !Physics.Raycast(eye, Vector3.Normalize(to), to.Length(), 1 << 0);
        }

        /// <summary>Degrees between the view and the line to the enemy's chest.</summary>
        public float AimError()
        {
            var to = Vector3.Normalize(Enemy!.Transform.Position + new Vector3(0f, Bot.AimHeight, 0f) - View.Position);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN. NaN fails every comparison, so a perfect aim would then count as off target
            // without the clamp.
            return MathF.Acos(Math.Clamp(Vector3.Dot(to, View.Forward), -1f, 1f)) * Transform.RadToDeg;
        }
    }

    /// <summary>
    /// A dead enemy that keeps its tag, layer and collider, so IsDead is what sets it apart from a
    /// live one.
    /// </summary>
    sealed class FallenHealth : Component, IDamageable
    {
        public bool IsDead => true;
        public void TakeHit(float amount, in Hit hit) { }
    }

    /// <summary>
    /// An ammo gauge whose readings the test sets by hand. Nothing here refills or empties it, so a
    /// reading stays as it was set for the whole run.
    /// </summary>
    sealed class Gun : Component, IAmmoGauge
    {
        public int InMagazine { get; set; } = 30;
        public bool Reloading { get; set; }
    }

    static Arena Build(Vector3? enemyAt = null, (Vector3 Center, Vector3 Size)? wall = null, bool fallen = false, bool startDialog = false, bool grid = false)
    {
        var a = new Arena();
        a.World = TestWorld.Load(_ =>
        {
            var floor = new GameObject("Floor");
            // The box is 1 thick, so centring it at -0.5 puts its top at y = 0, where the player
            // and the enemy stand.
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(60f, 1f, 60f));
            a.Rig = FirstPersonRig.Build();
            a.Control = a.Rig.Root.AddComponent<InputControl>();
            a.Rig.Input.Source = new InputControlSource(a.Control);
            if (enemyAt is { } at)
            {
                a.Enemy = new GameObject("Raider") { Tag = "Enemy", Layer = EnemyLayer };
                a.Enemy.Transform.LocalPosition = at;
                a.Enemy.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.95f; c.Center = new Vector3(0f, 0.975f, 0f); });
                if (fallen) a.Enemy.AddComponent<FallenHealth>();
            }
            if (wall is { } w)
            {
                var block = new GameObject("Wall");
                block.Transform.LocalPosition = w.Center;
                block.AddComponent<BoxCollider>(b => b.Size = w.Size);
                // The nav grid is built only along with a wall, which is its one obstacle; asking
                // for a grid without a wall has no effect.
                if (grid)
                    NavSystem.For(World.Current!).Build(new NavBuildSettings { BoundsMin = new Vector2(-25f, -25f), BoundsMax = new Vector2(25f, 25f) },
                        new[] { NavObstacle.Box(w.Center, w.Size) });
            }
            if (startDialog)
            {
                var canvas = UiBuild.Canvas("Dialogs");
                // The name comes from the bot's own constant, so the button and the bot cannot
                // drift apart on it.
                a.Start = UiBuild.Button(AutoPlayer.StartButtonName, canvas, "Start", RectAnchor.Center, new Vector2(160f, 60f));
                a.Start.OnClick.AddListener(() => a.StartClicks++);
            }
            a.Bot = new GameObject("Bot").AddComponent<AutoPlayer>(b => b.Seed = 7);
        });
        a.World.Step(TestWorld.Frame); // start-up
        a.Start?.Select();
        return a;
    }

    [Fact]
    public void TurnsTowardsAnEnemyInSight_AndFiresOnlyOnceTheAimIsOnIt()
    {
        var a = Build(enemyAt: new Vector3(7f, 0f, 7f)); // 45 degrees to the right
        bool firedOffTarget = false, firedOnTarget = false;
        for (int i = 0; i < 90; i++)
        {
            bool wasAimed = a.AimError() < 2.5f;
            a.World.Step(TestWorld.Frame);
            // The trigger pulled in a frame was decided on the frame before it.
            if (a.Control.fireHold && !wasAimed) firedOffTarget = true;
            if (a.Control.fireHold && wasAimed) firedOnTarget = true;
        }

        Assert.Equal(AutoPlayPhase.Engaging, a.Bot.Phase);
        Assert.True(a.AimError() < 2.5f, $"the view is {a.AimError():0.0} degrees off the enemy");
        Assert.True(firedOnTarget); // tapped, pull by pull, once the aim is on
        Assert.False(firedOffTarget);
        Assert.True(a.Bot.TriggerFrames > 0);
    }

    [Fact]
    public void NeverFiresThroughAWall()
    {
        // The wall covers x from -4 to 4 and y from 0 to 3, halfway along the straight line to the
        // enemy. No grid is asked for, so the bot gets no path round it.
        var a = Build(enemyAt: new Vector3(0f, 0f, 10f), wall: (new Vector3(0f, 1.5f, 5f), new Vector3(8f, 3f, 0.5f)));
        for (int i = 0; i < 60; i++)
        {
            a.World.Step(TestWorld.Frame);
            // Checked in every frame, because the trigger is pulled in short taps and a look at
            // the end alone could miss one.
            Assert.False(a.Control.fireHold, $"fired into the wall at frame {i}");
        }
        // Seeking means there is still an enemy to go for; with only a fallen enemy about, the bot
        // ends in Waiting instead.
        Assert.Equal(AutoPlayPhase.Seeking, a.Bot.Phase);
        Assert.Equal(0, a.Bot.TriggerFrames);
    }

    [Fact]
    public void WithNothingInSight_WalksTheGridsPathRoundTheWall_UntilTheEnemyIsInSight()
    {
        var a = Build(enemyAt: new Vector3(0f, 0f, 12f), wall: (new Vector3(0f, 1.5f, 4f), new Vector3(6f, 3f, 0.5f)), grid: true);
        var start = a.Rig.Root.Transform.Position;
        int frames = a.World.RunUntil(() => a.Bot.Phase == AutoPlayPhase.Engaging, 600, TestWorld.Frame);

        // RunUntil gives back the frames it used, so reaching 600 means that the bot never engaged
        // within the limit.
        Assert.True(frames < 600, $"still {a.Bot.Phase} at {a.Rig.Root.Transform.Position}");
        Assert.True(a.EnemyInSight());
        var walked = a.Rig.Root.Transform.Position - start;
        // The wall is 6 wide and centred on x = 0, so its ends lie at -3 and 3. A sideways shift
        // of more than 2 shows that the bot made for one of them, on either side.
        Assert.True(MathF.Abs(walked.X) > 2f, $"walked {walked}: not round the wall's end");
        Assert.True(a.Bot.Travelled > 2f);
        Assert.Equal(0, a.Bot.TriggerFrames); // nothing was fired while the wall stood between
    }

    [Fact]
    public void LeavesAFallenEnemyAlone()
    {
        var a = Build(enemyAt: new Vector3(0f, 0f, 8f), fallen: true);
        a.World.Run(60);

        Assert.Equal(AutoPlayPhase.Waiting, a.Bot.Phase);
        Assert.Null(a.Bot.Target);
        Assert.Equal(0, a.Bot.TriggerFrames);
    }

    [Fact]
    public void PressesSubmitOnTheFocusedStartButton()
    {
        var a = Build(startDialog: true);
        Assert.True(a.Start!.IsSelected);
        a.World.Run(5);

        Assert.Equal(AutoPlayPhase.Briefing, a.Bot.Phase);
        Assert.Equal(1, a.StartClicks); // once: a dialog gets time to go before the next press
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)] // already reloading
    [InlineData(12, false, false)]
    public void ReloadsWhenTheAmmoCounterReadsEmpty(int inMagazine, bool reloading, bool reloads)
    {
        var a = Build(enemyAt: new Vector3(0f, 0f, 8f));
        // The gauge joins the rig after Build has already stepped the world, so the bot has to
        // find it while running and not only at its start.
        var gun = new GameObject("Gun", a.Rig.WeaponHolder).AddComponent<Gun>();
        gun.InMagazine = inMagazine;
        gun.Reloading = reloading;
        bool pressed = false;
        for (int i = 0; i < 30; i++)
        {
            a.World.Step(TestWorld.Frame);
            // A press may show for a single frame, so it is gathered over the whole run.
            pressed |= a.Control.reloadPress;
        }

        Assert.Equal(reloads, pressed);
        // In the first case the gauge reads empty and not reloading for all 30 frames, yet one
        // reload is expected: the bot must not press again in each frame that reads empty.
        Assert.Equal(reloads ? 1 : 0, a.Bot.Reloads);
    }
}
