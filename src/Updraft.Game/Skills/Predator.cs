using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// The drone's strike. While it lives the plane and the level screen are gone and the main camera is the
/// drone's: it circles slowly with the drone until the player taps a point; then a missile flies there
/// for <see cref="projectileFlyTime"/> seconds with the camera riding it, shaking less and zooming in as it
/// nears, and an explosion ends the strike. Removing the drone gives the plane, the screen and the camera
/// back and starts the skill's cooldown.
/// </summary>
public sealed class Predator : Behaviour
{
    // The built-in pilot goes away with the plane, so under --autoplay the drone picks its own target.
    const float AutoplayAim = 1.5f;

    /// <summary>Degrees per second the view turns.</summary>
    public float omega = 10;
    /// <summary>The camera's half-height during the view.</summary>
    public float newCameraSize = 15;
    public SceneObject? cameraPoint;
    public float cameraSmoothness = 0.125f;
    public float projectileFlyTime = 2;
    public float minCameraSize = 1;
    public Template? explosionObject;
    public float shakeOmegaX = 20;
    public float shakeOmegaY = 17;
    public Template? planeSound;
    public Template? rocketFlySound;
    public float initial_camera_size;
    public SceneObject? planeSoundInstance;
    public SceneObject? rocketFlySoundInstance;
    public SceneObject? player;
    public SceneObject? main_canvas;
    public SceneObject? main_camera;
    public Camera? camera_itself;
    public bool shot_fired;
    public Vector3 launch_position;
    public Vector3 target_position;
    public float shot_time;
    public float delta_angle_x;
    public float delta_angle_y;

    // The camera's follower would pull the view back to the hidden plane: it rests while the drone flies.
    AttachToObject? heldFollower;
    float viewStart;

    protected override void Awake()
    {
        player = FindWithTag("player");
        main_canvas = FindWithTag("canvas");
        main_camera = FindWithTag("MainCamera");
        camera_itself = main_camera?.GetComponent<Camera>();
        if (camera_itself != null)
        {
            initial_camera_size = camera_itself.orthographicSize;
            camera_itself.orthographicSize = newCameraSize;
        }
        delta_angle_x = Random.Value * 10000;
        delta_angle_y = Random.Value * 10000;
        player?.SetActive(false);
        main_canvas?.SetActive(false);
        if (planeSound != null) planeSoundInstance = Instantiate(planeSound, Transform.Position);

        if (main_camera?.GetComponent<AttachToObject>() is { Enabled: true } follower)
        {
            follower.Enabled = false;
            heldFollower = follower;
        }
        viewStart = Time.Time;
    }

    protected override void Update()
    {
        if (main_camera == null || camera_itself == null) return;
        var camera = main_camera.Transform;
        if (!shot_fired)
        {
            Transform.Rotate(omega * Time.DeltaTime);
            camera.Rotation = Transform.Rotation;
            if (cameraPoint != null)
            {
                var point = cameraPoint.Transform.Position;
                camera.Position = Vector3.Lerp(camera.Position, new Vector3(point.X, point.Y, camera.Position.Z), cameraSmoothness);
            }

            if (Input.PointerWentDown) Shoot(TapToWorld(Input.PointerPosition));
            else if (UpdraftGame.ConfigOf(Host)?.Autoplay == true && Time.Time > viewStart + AutoplayAim) Shoot(AutoplayTarget());
            return;
        }

        if (Time.Time > shot_time + projectileFlyTime)
        {
            if (explosionObject != null) Instantiate(explosionObject, target_position);
            Destroy(GameObject);
            return;
        }
        var t = (Time.Time - shot_time) / projectileFlyTime;
        var t2 = t * t;
        var flight = launch_position + (target_position - launch_position) * t2;
        var shake = new Vector3(
            (1 - t2) * MathF.Sin(delta_angle_x + shakeOmegaX * Time.Time),
            (1 - t2) * MathF.Sin(delta_angle_y + shakeOmegaY * Time.Time),
            0);
        camera.Position = new Vector3(flight.X, flight.Y, camera.Position.Z) + shake;
        camera_itself.orthographicSize = newCameraSize - t2 * (newCameraSize - minCameraSize);
    }

    /// <summary>
    /// The world point under a screen point (pixels, origin bottom-left) in the drone's view, which is
    /// <see cref="newCameraSize"/> high on either side of the camera and turned with it.
    /// </summary>
    public Vector3 TapToWorld(Vector2 screen)
    {
        var size = Input.ScreenSize;
        var camera = main_camera!.Transform;
        var s = newCameraSize;
        var p = camera.Position;
        return new Vector3(p.X, p.Y, 0)
            + camera.Up * s * (2 * screen.Y - size.Y) / size.Y
            + camera.Right * s * (2 * screen.X - size.X) / size.Y;
    }

    void Shoot(Vector3 at)
    {
        launch_position = main_camera!.Transform.Position;
        target_position = at;
        shot_time = Time.Time;
        shot_fired = true;
        Destroy(planeSoundInstance);
        if (rocketFlySound != null)
        {
            rocketFlySoundInstance = Instantiate(rocketFlySound, Transform.Position);
            rocketFlySoundInstance.AddComponent<DelayedDestroy>().wait_time = projectileFlyTime;
        }
    }

    // The enemy nearest the middle of the view, or the middle itself.
    Vector3 AutoplayTarget()
    {
        var centre = main_camera!.Transform.Position;
        centre.Z = 0;
        var best = centre;
        var bestDistance = newCameraSize;
        foreach (var enemy in FindObjectsWithTag("enemy"))
        {
            var at = enemy.Transform.Position;
            var d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(centre.X, centre.Y));
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = new Vector3(at.X, at.Y, 0);
        }
        return best;
    }

    public void UpdateUseTime() => player?.GetComponent<PredatorSkill>()?.UpdateUseTime();

    protected override void OnDestroy()
    {
        if (Scene.IsUnloading) return;
        if (Alive(player)) player!.SetActive(true);
        if (Alive(main_canvas)) main_canvas!.SetActive(true);
        UpdateUseTime();
        if (Alive(main_camera))
        {
            main_camera!.Transform.Rotation = 0;
            if (camera_itself != null) camera_itself.orthographicSize = initial_camera_size;
        }
        if (Alive(heldFollower)) heldFollower!.Enabled = true;
    }
}
