/*
 * Gives Image.fillMethod its choices; Horizontal is that field's starting value.
 */
namespace Updraft.Engine.Ui;

public enum FillMethod { Horizontal, Vertical, Radial360 }
