/*
 * Gives Image.type its choices; Simple is that field's starting value.
 */
namespace Updraft.Engine.Ui;

public enum ImageType { Simple, Filled }
