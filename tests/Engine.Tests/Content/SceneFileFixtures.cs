// Component and data classes that the scene file tests name in their scenes.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Content
{
    /// <summary>
    /// A rejected value is answered with these names in this order, so a rename or reorder changes
    /// the reason text the broken-scene rows expect.
    /// </summary>
    public enum Mood { Calm, Windy }

    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2 }

    public interface IMarker { }

    public sealed class Marker : Component, IMarker { }

    public sealed class Tuning
    {
        public float Rate = 2f;
        public int Count = 3;
        public Transform? Anchor;
    }

    public struct Span
    {
        public float Min;
        public float Max;
        public Transform? Pivot;
    }

    /// <summary>A field of every form a scene file can write.</summary>
    public class Sampler : Component
    {
        /// <summary>
        /// The unknown-field error lists the fields starting Count, Small, Speed, and a
        /// broken-scene row checks that order; put new fields after these three.
        /// </summary>
        public int Count;
        public byte Small;
        public float Speed;
        public double Precise;
        public bool Flag;
        public string? Label = "default";
        public Mood Mood;
        public Sides Sides;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint;
        public Color Shade;
        public Color32 Tint32;
        public Bounds Area;
        /// <summary>
        /// Starts non-null so that a null in the file has something to overwrite.
        /// </summary>
        public float? Maybe = 1f;
        public int[]? Numbers;
        public List<string>? Words;
        public SceneObject? Target;
        public Transform? TargetTransform;
        public Marker? MarkerRef;
        public IMarker? ByInterface;
        public List<Transform>? Route;
        public Sprite? Leaf;
        public Sprite? LeafPart;
        public Texture? Picture;
        /// <summary>
        /// Count differs from the 3 that Tuning sets itself, which shows whether the reader fills
        /// this instance or builds a new one.
        /// </summary>
        public Tuning Tuning = new() { Count = 7 };
        public Span Span;
        public Transform? Nothing = null;
        public string Untouched = "kept";
        /// <summary>
        /// Not public, so the attribute is what opens it to a scene file; tests read it back
        /// through Hidden.
        /// </summary>
        [Editable] protected float hidden;
        public float Hidden => hidden;
    }

    /// <summary>Logs its creation step (the world's log keeps the order) and what it saw of the scene then.</summary>
    public sealed class CreationProbe : Component
    {
        public Transform? Other;
        public string? SeenOtherName;

        /// <summary>
        /// Reads Other at the moment of creation, so a reference assigned later would leave
        /// SeenOtherName null.
        /// </summary>
        protected internal override void OnCreate()
        {
            SeenOtherName = Other?.SceneObject.Name;
            World.Log.Info("created " + Name);
        }
    }
}

namespace Engine.Tests.Content.First
{
    /// <summary>
    /// Shares its simple name with the class in the Second namespace, which makes a bare "Twin" in
    /// a scene ambiguous.
    /// </summary>
    public sealed class Twin : Corvane.Engine.Component { }
}

namespace Engine.Tests.Content.Second
{
    public sealed class Twin : Corvane.Engine.Component { }
}
