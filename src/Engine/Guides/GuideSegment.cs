// One coloured line segment of the editor guides, in world space. Reads nothing.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Guides;

public readonly record struct GuideSegment(Vector3 Start, Vector3 End, Color Color);
