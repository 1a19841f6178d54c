using Updraft.Engine.Input;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>A tester's key: space opens the test scene "TavikMap".</summary>
public sealed class EndGame : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Navigation.Load(this, "TavikMap");
    }
}
