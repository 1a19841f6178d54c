using System.Numerics;

namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// One generated sprite picture, ready for the backend to upload.
/// <see cref="WorldSize"/> is how large it is drawn in world units; <see cref="Pivot"/> is the point
/// that sits on the object's position, as a fraction of the size measured from the
/// <b>bottom-left</b> corner with y up (the world's convention; (0.5, 0.5) is the centre).
/// <see cref="Border"/> is, for a picture meant to be stretched as nine slices (panels, buttons), the
/// pixels at the left, top, right and bottom that keep their size; all zero for an ordinary picture.
/// </summary>
public sealed record SpriteArt(string Name, ArtImage Image, Vector2 WorldSize, Vector2 Pivot, Vector4 Border = default);
