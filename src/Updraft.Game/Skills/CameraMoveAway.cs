using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// Eases the camera's view out while time is left on it and back to where it started afterwards. It
/// stays on the camera, so later zoom-outs add their time to it.
/// </summary>
public sealed class CameraMoveAway : Behaviour
{
    public float deltaSize = 3;
    public float smoothness = 0.125f;
    public float effect_time_left;
    public Camera? main_camera;
    public float target_size;
    public float start_size;

    protected override void Awake()
    {
        main_camera = GetComponent<Camera>();
        if (main_camera != null) start_size = target_size = main_camera.orthographicSize;
    }

    protected override void Update()
    {
        if (effect_time_left <= 0) target_size = start_size;
        else
        {
            effect_time_left -= Time.DeltaTime;
            target_size = start_size + deltaSize;
        }
        if (main_camera != null)
            main_camera.orthographicSize = smoothness * target_size + (1 - smoothness) * main_camera.orthographicSize;
    }
}
