/*
 * Starts the game in a host: Install makes a content loader over the content folder, registers the
 * "Demo" scene and hands the loader back. BuildDemo then puts that scene together in code, with
 * DemoBank and DemoHud laying the banks and the display. The pieces are not handed to one another;
 * the behaviours look them up in Start by object name or tag, so those strings tie builder and
 * behaviours together. DemoPilot drives the motion by moving the plane and the camera, while the
 * enemy, turret, coins and banks place themselves by the camera's height. Bullets reach DemoEnemy
 * through their "bullet" tag.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Audio;
using Updraft.Engine.Content;
using Updraft.Engine.Services;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game;

/// <summary>
/// Puts the game into a host: its templates and scenes from the content folder. The executable,
/// the headless runner and the tests all start the game through here.
/// </summary>
public static class GameContent
{
    /// <summary>The scene the game opens in.</summary>
    public const string FirstScene = "Demo";

    /// <summary>
    /// Built from the program's own folder and not the working directory, so the game finds its
    /// content wherever it is started from.
    /// </summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Registers the game's templates and scenes; answers the loader so callers can add more.</summary>
    public static ContentLoader Install(GameHost host, string? content_directory = null)
    {
        var loader = new ContentLoader(host, typeof(GameContent).Assembly);
        loader.AddDirectory(content_directory ?? DefaultContentDirectory);
        host.Scenes.Register("Demo", BuildDemo);
        // This is a fallback: a host that set its own analytics before calling Install keeps it.
        if (host.Services.Get<IAnalytics>() == null) host.Services.Set<IAnalytics>(new JsonLinesAnalytics());
        return loader;
    }

    // A small scene made in code, so the window has something to show before the levels exist: the plane
    // climbs between two banks, weaving and firing; an enemy comes down to meet it and a turret watches
    // from the left bank; the HUD sits on top.
    static void BuildDemo(Scene scene)
    {
        // DemoPilot, DemoEnemy, DemoTurret, DemoCoin and DemoScroll find the camera by this exact
        // name and use the result without a null check, so a rename here must be made there too.
        var cam = scene.CreateObject("Main Camera", tag: "MainCamera");
        cam.AddComponent<Camera>().backgroundColor = new Color(0.36f, 0.62f, 0.86f);
        // The same lead and depth that DemoPilot.Update keeps, so the view does not jump on the
        // first frame.
        cam.Transform.Position = new Vector3(0, DemoPilot.CameraLead, -10);

        DemoBank(scene, left: true);
        DemoBank(scene, left: false);

        var plane = scene.CreateObject("Plane", tag: "player");
        var plane_sprite = plane.AddComponent<SpriteRenderer>();
        plane_sprite.sprite = "player_plane";
        // Layers in this scene run coins 4, turret 5, bullets 7, enemy 8, trail 9, plane 10,
        // explosion 12; a new sprite has to find its place among them.
        plane_sprite.sortingOrder = 10;
        var animator = plane.AddComponent<Animator>();
        animator.frames = ["player_plane_bank_-2", "player_plane_bank_-1", "player_plane_bank_0", "player_plane_bank_1", "player_plane_bank_2"];
        // Must match the name DemoPilot.Update passes to SetFloat, or the banking frames get no
        // value to follow.
        animator.parameter = "speedrate";
        var guns = plane.AddComponent<AudioSource>();
        guns.clip = "shot";
        guns.volume = 0.25f;
        plane.AddComponent<DemoPilot>();

        var trail = scene.CreateObject("Trail", plane.Transform);
        trail.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var puffs = trail.AddComponent<ParticleEmitter>();
        puffs.rate = 30;
        puffs.lifetime = 0.6f;
        puffs.speed = 0.4f;
        puffs.startSize = 0.25f;
        puffs.endSize = 0.05f;
        puffs.startColor = new Color(1, 1, 1, 0.7f);
        puffs.endColor = new Color(1, 1, 1, 0);
        puffs.sortingOrder = 9;

        // No position is given here because DemoEnemy.Start sets it from the camera; the turret
        // and the coins are placed the same way.
        var enemy = scene.CreateObject("Enemy", tag: "enemy");
        var enemy_sprite = enemy.AddComponent<SpriteRenderer>();
        enemy_sprite.sprite = "enemy_plane";
        enemy_sprite.sortingOrder = 8;
        enemy.Transform.Rotation = 180;
        enemy.AddComponent<DemoEnemy>();

        var turret = scene.CreateObject("Turret", tag: "enemy");
        var turret_sprite = turret.AddComponent<SpriteRenderer>();
        turret_sprite.sprite = "turret";
        turret_sprite.sortingOrder = 5;
        turret.AddComponent<DemoTurret>();

        for (int i = 0; i < 3; i++)
        {
            var coin = scene.CreateObject($"Coin{i}");
            var coin_sprite = coin.AddComponent<SpriteRenderer>();
            coin_sprite.sprite = "coin";
            coin_sprite.sortingOrder = 4;
            // DemoCoin.Start works out the coin's place from offset, so it has to be set before
            // Start runs.
            coin.AddComponent<DemoCoin>().offset = i;
        }

        DemoHud(scene);
    }

    /// <summary>
    /// The sideways offsets belong to the two children and not to the bank itself, because
    /// DemoScroll rewrites the bank's position with x = 0 on every LateUpdate.
    /// </summary>
    static void DemoBank(Scene scene, bool left)
    {
        var side = left ? -1 : 1;
        var bank = scene.CreateObject(left ? "LeftBank" : "RightBank", tag: "ground");
        bank.AddComponent<DemoScroll>();
        var ground = scene.CreateObject("Ground", bank.Transform);
        var fill = ground.AddComponent<SpriteRenderer>();
        fill.sprite = "terrain_ground";
        fill.tiled = true;
        // A little wider than the gap it fills, so the edge overlaps it and no sky shows at the seam.
        fill.size = new Vector2(2.4f, DemoScroll.Length);
        // Centred at 4.3 and 2.4 wide, the ground covers 3.1 to 5.5 from the middle; the edge,
        // centred at 3.4 and 1 wide, covers 2.9 to 3.9. Move one and the other must follow to keep
        // the overlap.
        ground.Transform.LocalPosition = new Vector3(side * 4.3f, 0, 0);
        var edge = scene.CreateObject("Edge", bank.Transform);
        var edge_sprite = edge.AddComponent<SpriteRenderer>();
        edge_sprite.sprite = "terrain_edge";
        edge_sprite.tiled = true;
        edge_sprite.size = new Vector2(1, DemoScroll.Length);
        edge_sprite.sortingOrder = 1;
        edge.Transform.LocalPosition = new Vector3(side * 3.4f, 0, 0);
        // The edge is drawn for the left bank; the right bank mirrors it.
        edge.Transform.LocalScale = new Vector3(side * -1, 1, 1);
    }

    /// <summary>
    /// Lays out the display by anchors and offsets. DemoHudUpdater finds "ScoreText" and
    /// "SkillButton/Cooldown" under "Canvas" by path, so those names and their nesting must stay;
    /// it changes just these two, and the health fill, coin count and stars keep the values given
    /// here.
    /// </summary>
    static void DemoHud(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas", tag: "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<DemoHudUpdater>();

        var health = DemoRect(scene, canvas, "HealthBar", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(256, 32));
        health.AddComponent<Image>().sprite = "hud_health_bg";
        // Centred in the 256 by 32 bar at 250 by 26, which leaves a rim of 3 on every side.
        var health_fill = DemoRect(scene, health, "Fill", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 26), pivot: new Vector2(0.5f, 0.5f));
        var fill_image = health_fill.AddComponent<Image>();
        fill_image.sprite = "hud_health_fill";
        fill_image.type = ImageType.Filled;
        fill_image.fillAmount = 0.8f;

        DemoRect(scene, canvas, "CoinIcon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -60), new Vector2(40, 40)).AddComponent<Image>().sprite = "hud_coin_icon";
        var coins = DemoRect(scene, canvas, "CoinsCounter", new Vector2(0, 1), new Vector2(0, 1), new Vector2(64, -60), new Vector2(160, 40)).AddComponent<Text>();
        coins.text = "120";
        coins.alignment = TextAlignment.Left;
        coins.fontSize = 30;

        var score = DemoRect(scene, canvas, "ScoreText", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(300, 44), pivot: new Vector2(0.5f, 1)).AddComponent<Text>();
        score.text = "0";
        score.fontSize = 36;
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -44, 0 and 44 centre the row on the screen, with a gap of 4 between stars
            // 40 wide.
            var star = DemoRect(scene, canvas, $"Star{i}", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((i - 1) * 44, -148), new Vector2(40, 40), pivot: new Vector2(0.5f, 1));
            star.AddComponent<Image>().sprite = i < 2 ? "hud_star_full" : "hud_star_empty";
        }

        var pause = DemoRect(scene, canvas, "PauseButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(72, 72), pivot: new Vector2(1, 1));
        pause.AddComponent<Image>().sprite = "hud_pause_button";
        pause.AddComponent<Button>();

        // With zero size the rectangle is just the span of its anchors: the lower left of the
        // canvas, 62% of its width and 45% of its height.
        var stick = DemoRect(scene, canvas, "Floating Joystick", Vector2.Zero, new Vector2(0.62f, 0.45f), Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        stick.AddComponent<Joystick>();

        var fire = DemoRect(scene, canvas, "FireButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 40), new Vector2(140, 140), pivot: new Vector2(1, 0));
        fire.AddComponent<Image>().sprite = "hud_fire_button";
        fire.AddComponent<Button>();

        var skill = DemoRect(scene, canvas, "SkillButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-44, 200), new Vector2(100, 100), pivot: new Vector2(1, 0));
        skill.AddComponent<Image>().sprite = "hud_skill_button";
        skill.AddComponent<Button>();
        // Anchors from corner to corner with zero size make the shade cover the whole button,
        // whatever size the button is given.
        var cooldown = DemoRect(scene, skill, "Cooldown", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = cooldown.AddComponent<Image>();
        // The button's own picture, darkened, so the shade keeps the button's round shape.
        shade.sprite = "hud_skill_button";
        shade.color = new Color(0, 0, 0, 0.55f);
        shade.type = ImageType.Filled;
        shade.fillMethod = FillMethod.Radial360;
        // The shade lies over the button, so it must let presses through to it.
        shade.raycastTarget = false;
    }

    /// <summary>
    /// Where both anchors are the same point, size is the rectangle's real size; where they differ,
    /// it is added to the span between them. Without a pivot the rectangle hangs from its top left
    /// corner.
    /// </summary>
    static SceneObject DemoRect(Scene scene, SceneObject parent, string name, Vector2 anchor_min, Vector2 anchor_max,
        Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchor_min;
        rt.anchorMax = anchor_max;
        rt.pivot = pivot ?? new Vector2(0, 1);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>Climbs, weaves across the corridor banking into each turn, and keeps firing.</summary>
    sealed class DemoPilot : Behaviour
    {
        public const float Climb = 3f;
        public const float CameraLead = 4.5f;
        /// <summary>
        /// Farthest the plane swings from the middle, in world units; it stays inside the banks,
        /// whose edges begin at 2.9.
        /// </summary>
        const float Weave = 2.2f;
        const float WeaveRate = 0.9f;
        Animator animator = null!;
        AudioSource guns = null!;
        Transform camera = null!;
        /// <summary>
        /// Seconds until the next shot; it starts at zero, so the first Update fires.
        /// </summary>
        float reload;

        protected override void Start()
        {
            animator = GetComponent<Animator>()!;
            guns = GetComponent<AudioSource>()!;
            camera = Find("Main Camera")!.Transform;
        }

        protected override void Update()
        {
            var t = Time.Time;
            // Height builds up frame by frame, while x is worked out afresh from the clock and so
            // cannot drift.
            var y = Transform.Position.Y + Climb * Time.DeltaTime;
            Transform.Position = new Vector3(MathF.Sin(t * WeaveRate) * Weave, y, 0);
            // The cosine is the slope of the sine that sets x, so it gives the sideways speed from
            // -1 to 1: full when crossing the middle, zero at the turning points, where the plane
            // levels out.
            animator.SetFloat("speedrate", MathF.Cos(t * WeaveRate));
            camera.Position = new Vector3(0, y + CameraLead, -10);

            // Movement comes before this early return, so the plane flies on between shots.
            reload -= Time.DeltaTime;
            if (reload > 0) return;
            reload = 0.25f;
            var bullet = Scene.CreateObject("Bullet", tag: "bullet");
            bullet.Transform.Position = Transform.Position + new Vector3(0, 0.7f, 0);
            var sprite = bullet.AddComponent<SpriteRenderer>();
            sprite.sprite = "bullet_player";
            sprite.sortingOrder = 7;
            bullet.AddComponent<DemoBullet>();
            guns.PlayOneShot("shot");
        }
    }

    /// <summary>
    /// Flies straight up and removes itself after 1.2 seconds, about 17 units on; without that,
    /// missed bullets would pile up and DemoEnemy would go through them every frame.
    /// </summary>
    sealed class DemoBullet : Behaviour
    {
        float age;

        protected override void Update()
        {
            Transform.Position += new Vector3(0, 14 * Time.DeltaTime, 0);
            age += Time.DeltaTime;
            if (age > 1.2f) Destroy(GameObject);
        }
    }

    /// <summary>Comes down from above the view; shot down, it bursts and a new one appears above.</summary>
    sealed class DemoEnemy : Behaviour
    {
        Transform camera = null!;

        protected override void Start()
        {
            camera = Find("Main Camera")!.Transform;
            Respawn();
        }

        /// <summary>
        /// Needs camera, so Start must find it first. The enemy sinks at 1.2 while the view climbs
        /// at 3, so it crosses from 9 above to 10 below in about 4.5 seconds.
        /// </summary>
        void Respawn() => Transform.Position = new Vector3(0, camera.Position.Y + 9, 0);

        protected override void Update()
        {
            // A copy of the position: the changes to it count once it is assigned back below.
            var p = Transform.Position;
            p.Y -= 1.2f * Time.DeltaTime;
            p.X = MathF.Sin(Time.Time * 1.3f + 1) * 1.6f;
            Transform.Position = p;
            foreach (var bullet in FindObjectsWithTag("bullet"))
            {
                if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(bullet.Transform.Position.X, bullet.Transform.Position.Y)) > 0.55f) continue;
                Destroy(bullet);
                var boom = Scene.CreateObject("Explosion");
                boom.Transform.Position = p;
                var sprite = boom.AddComponent<SpriteRenderer>();
                sprite.sprite = "explosion_0";
                sprite.sortingOrder = 12;
                var anim = boom.AddComponent<Animator>();
                anim.frames = ["explosion_0", "explosion_1", "explosion_2", "explosion_3", "explosion_4", "explosion_5"];
                anim.fps = 14;
                anim.loop = false;
                // Six frames at 14 a second, about 0.43 seconds; change this together with frames
                // or fps, or the burst is cut short or lingers on its last picture.
                Destroy(boom, 6 / 14f);
                // Set up detached, so the sound object has its clip before it wakes and starts playing.
                var bang = new SceneObject("ExplosionSound");
                bang.AddComponent<SoundObject>().clip = "explosion";
                bang.Transform.Position = p;
                Scene.Add(bang);
                Respawn();
                // p still holds the place of the burst, so going on would test further bullets
                // against an enemy that has already moved away.
                return;
            }
            if (p.Y < camera.Position.Y - 10) Respawn();
        }
    }

    /// <summary>Sits on the left bank, its gun following the plane; comes round again above the view.</summary>
    sealed class DemoTurret : Behaviour
    {
        // The turret is drawn at 64 headings, clockwise from straight up.
        static readonly string[] Headings = Enumerable.Range(0, 64).Select(i => $"turret_{i}").ToArray();
        Transform camera = null!;
        SpriteRenderer sprite = null!;
        /// <summary>
        /// Stays null when no object is tagged "player"; the turret then keeps its picture but
        /// still comes round with the view.
        /// </summary>
        Transform? plane;

        protected override void Start()
        {
            camera = Find("Main Camera")!.Transform;
            sprite = GetComponent<SpriteRenderer>()!;
            plane = FindWithTag("player")?.Transform;
            Transform.Position = new Vector3(-3.9f, camera.Position.Y + 3, 0);
        }

        protected override void Update()
        {
            // Done before aiming, so the heading is taken from the new place.
            if (Transform.Position.Y < camera.Position.Y - 10) Transform.Position = new Vector3(-3.9f, camera.Position.Y + 9, 0);
            if (plane == null) return;
            var d = plane.Position - Transform.Position;
            // X goes first, which measures the angle clockwise from straight up: a plane directly
            // to the right gives 90 degrees, one directly to the left -90.
            var clockwise = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
            var i = (int)MathF.Round(clockwise / (360f / Headings.Length));
            // Headings are 5.625 degrees apart, so 90 degrees is picture 16. A remainder keeps its
            // sign in C#, so -90 degrees gives -16, and adding 64 turns that into picture 48.
            sprite.sprite = Headings[(i % Headings.Length + Headings.Length) % Headings.Length];
        }
    }

    /// <summary>A coin spinning ahead of the plane, placed again further up once passed.</summary>
    sealed class DemoCoin : Behaviour
    {
        public int offset;
        Transform camera = null!;

        protected override void Start()
        {
            camera = Find("Main Camera")!.Transform;
            // Offsets 0, 1 and 2 give a rising diagonal: x of -1.2, 0 and 1.2, at 1, 2.5 and 4
            // above the camera.
            Transform.Position = new Vector3((offset - 1) * 1.2f, camera.Position.Y + 1 + offset * 1.5f, 0);
        }

        protected override void Update()
        {
            var spin = MathF.Cos(Time.Time * 4 + offset);
            // Narrowing the width looks like turning; the absolute value avoids a mirrored picture
            // and the floor of 0.15 keeps the coin from vanishing edge on.
            Transform.LocalScale = new Vector3(MathF.Max(0.15f, MathF.Abs(spin)), 1, 1);
            // Adding 20 instead of setting a height keeps the coins' spacing when they jump from
            // below the view to above it.
            if (Transform.Position.Y < camera.Position.Y - 10) Transform.Position += new Vector3(0, 20, 0);
        }
    }

    /// <summary>Keeps a long tiled bank around the camera, jumping by whole tiles so the pattern never shifts.</summary>
    sealed class DemoScroll : Behaviour
    {
        public const float Length = 40;
        /// <summary>
        /// Has to be a whole number of the bank pictures' repeats, or the jumps would show.
        /// </summary>
        const float Tile = 2;
        Transform camera = null!;

        protected override void Start() => camera = Find("Main Camera")!.Transform;

        /// <summary>
        /// Runs in LateUpdate, after DemoPilot has moved the camera in Update. At a camera height
        /// of 7.3 the bank sits at 6; lagging by less than 2, its 40 units still reach at least 18
        /// above the camera and 20 below.
        /// </summary>
        protected override void LateUpdate() =>
            Transform.Position = new Vector3(0, MathF.Floor(camera.Position.Y / Tile) * Tile, 0);
    }

    /// <summary>The score follows the height climbed; the skill button's cooldown shade sweeps round and round.</summary>
    sealed class DemoHudUpdater : Behaviour
    {
        Text score = null!;
        Image cooldown = null!;
        Transform? plane;

        protected override void Start()
        {
            score = Find("Canvas/ScoreText")!.GetComponent<Text>()!;
            cooldown = Find("Canvas/SkillButton/Cooldown")!.GetComponent<Image>()!;
            plane = FindWithTag("player")?.Transform;
        }

        protected override void Update()
        {
            // Ten points a unit with the fraction dropped, so a height of 12.37 shows 123.
            if (plane != null) score.text = ((int)(plane.Position.Y * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Division and remainder go left to right before the subtraction, so the shade empties
            // from 1 towards 0 over 6 seconds and starts again; at 9 seconds it is 0.5.
            cooldown.fillAmount = 1 - Time.Time / 6 % 1;
        }
    }
}
