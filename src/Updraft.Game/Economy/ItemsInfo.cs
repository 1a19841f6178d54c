using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Economy;

/// <summary>The plane catalogue of the shop screen; every array is indexed by plane number.</summary>
public sealed class ItemsInfo : Behaviour
{
    public string[] itemName = [];
    public Button[] buyButtons = [];
    public string[] itemSprites = [];
    [ShownText]
    public string[] description = [];
    [ShownText]
    public string[] bonuses = [];
    public string[] bonusSprites = [];
}
