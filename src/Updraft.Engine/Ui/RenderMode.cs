/*
 * Gives Canvas.renderMode its choices: reference-pixel layout or world placement.
 */
namespace Updraft.Engine.Ui;

public enum RenderMode { ScreenSpace, WorldSpace }
