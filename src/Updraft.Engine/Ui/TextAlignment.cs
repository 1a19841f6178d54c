/*
 * Gives Text.alignment its choices; that field starts as Center.
 */
namespace Updraft.Engine.Ui;

public enum TextAlignment { Left, Center, Right }
