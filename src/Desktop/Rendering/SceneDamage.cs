// What changed between the picture on screen and the frame about to be drawn, as window areas.
// Each drawn thing (a renderer) comes with a hash of everything that decides how it looks and the
// rectangles it covers (one, or one per particle); a thing that changed damages the rectangles it
// covered and those it covers now, one that appeared or went away damages its own. Everything else the frame shows (window
// size, camera, skybox, scene texts, the features' overlays) comes as one hash: when that changes,
// or a repaint of everything is asked for, the whole window is damaged. Each thing also comes with
// the layer it is drawn in, so the changes at or below a layer can be marked on their own (for the
// still layers kept between moving things, UpperStillLayers). A steady frame allocates
// nothing: the arrays and the lookup by thing are kept and reused.
// Reads: what the scene fingerprint hands it.
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering;

internal sealed class SceneDamage
{
    private struct Item
    {
        public object Thing;
        public long Hash;
        public int FirstArea;
        public int Areas;
        public bool Changing;
        public int Layer;
    }

    private Item[] _items = new Item[128];
    private Item[] _drawn = new Item[128];
    private Rectangle[] _areas = new Rectangle[256];
    private Rectangle[] _drawnAreas = new Rectangle[256];
    private int _areaCount;
    private bool[] _drawnMatched = new bool[128];
    private readonly Dictionary<object, int> _drawnIndex = new(ReferenceEqualityComparer.Instance);
    private bool _drawnIndexBuilt;
    private int _count;
    private int _drawnCount;
    private long _global;
    private long _drawnGlobal;
    private int _width, _height, _drawnWidth, _drawnHeight;
    private bool _hasDrawn;
    // Whether the list is of the frame about to be drawn (not yet marked drawn).
    private bool _listing;

    /// <summary>Starts a frame's list for a window of this size.</summary>
    public void Begin(int width, int height)
    {
        // Leftovers would keep a gone scene's objects alive until they are overwritten.
        Array.Clear(_items, 0, _count);
        _count = 0;
        _areaCount = 0;
        _global = 17;
        Backdrop = 17;
        _listing = true;
        _width = width;
        _height = height;
    }

    /// <summary>Adds to what the whole frame depends on.</summary>
    public void AddWhole(long hash) => _global = (_global * 31) ^ hash;

    /// <summary>What everything behind the renderers depends on (window size, camera, skybox), as one hash.</summary>
    public long Backdrop { get; private set; }

    /// <summary>Adds to what the backdrop depends on (it counts for the whole frame too).</summary>
    public void AddBackdrop(long hash)
    {
        Backdrop = (Backdrop * 31) ^ hash;
        AddWhole(hash);
    }

    /// <summary>This frame's hash of the renderer at this place in the world's list; false when this frame did not list it there.</summary>
    public bool HashOf(int index, object thing, out long hash)
    {
        bool listed = _listing && index >= 0 && index < _count && ReferenceEquals(_items[index].Thing, thing);
        hash = listed ? _items[index].Hash : 0;
        return listed;
    }

    /// <summary>Whether the renderer at this place looks as it did in the frame drawn last (and does not change every frame).</summary>
    public bool Steady(int index, object thing)
    {
        if (!_hasDrawn || !HashOf(index, thing, out _)) return false;
        int j = DrawnIndexOf(thing, index);
        if (j < 0) return false;
        ref readonly var item = ref _items[index];
        ref readonly var before = ref _drawn[j];
        return !item.Changing && !before.Changing && item.Hash == before.Hash && SameAreas(item, before);
    }

    /// <summary>
    /// One drawn thing: how it looks (a hash), whether it changes every frame anyway, and the layer
    /// it is drawn in (a sprite's sorting order; Above for what is drawn after every sprite); its areas follow (AddArea).
    /// </summary>
    public void Add(object thing, long hash, bool changing = false, int layer = Above)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Item { Thing = thing, Hash = hash, FirstArea = _areaCount, Changing = changing, Layer = layer };
    }

    /// <summary>The layer of what is drawn after every sprite (meshes, particles).</summary>
    public const int Above = int.MaxValue;

    /// <summary>
    /// Marks in <paramref name="mask"/> the areas of what changed between the frame drawn last and
    /// this one, leaving out things drawn only in layers above <paramref name="layer"/> (before and
    /// now); false when the frame drawn last is not known (nothing is marked then).
    /// </summary>
    public bool MarkChangesAtOrBelow(TileMask mask, int layer)
    {
        if (!_hasDrawn || !_listing) return false;
        MarkChanges(mask, layer);
        return true;
    }

    // Marks the areas of what appeared, went away or changed since the frame drawn last, of the
    // things drawn in a layer at or below this one before or now.
    private void MarkChanges<T>(T target, int layer) where T : IAreaMarks
    {
        if (_drawnMatched.Length < _drawnCount) _drawnMatched = new bool[_drawn.Length];
        Array.Clear(_drawnMatched, 0, _drawnCount);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var item = ref _items[i];
            int j = DrawnIndexOf(item.Thing, i);
            if (j < 0)
            {
                if (item.Layer <= layer) Mark(target, _areas, item);
                continue;
            }
            _drawnMatched[j] = true;
            ref readonly var before = ref _drawn[j];
            if ((item.Layer <= layer || before.Layer <= layer) && (item.Changing || before.Changing || item.Hash != before.Hash || !SameAreas(item, before)))
            {
                Mark(target, _drawnAreas, before);
                Mark(target, _areas, item);
            }
        }
        for (int j = 0; j < _drawnCount; j++)
            if (!_drawnMatched[j] && _drawn[j].Layer <= layer) Mark(target, _drawnAreas, _drawn[j]);
    }

    /// <summary>A window rectangle the thing added last draws into.</summary>
    public void AddArea(Rectangle area)
    {
        if (_count == 0 || area.Width <= 0 || area.Height <= 0) return;
        if (_areaCount == _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
        _areas[_areaCount++] = area;
        _items[_count - 1].Areas++;
    }

    /// <summary>Marks in <paramref name="region"/> what this frame has to repaint over the picture on screen.</summary>
    public void Decide(DamageRegion region, bool everything, bool coarse = false)
    {
        region.Begin(_width, _height, coarse);
        if (everything || !_hasDrawn || _global != _drawnGlobal || _width != _drawnWidth || _height != _drawnHeight)
        {
            region.MarkAll();
            return;
        }
        MarkChanges(region, Above);
        region.Finish();
    }

    private static void Mark<T>(T target, Rectangle[] areas, in Item item) where T : IAreaMarks
    {
        for (int a = 0; a < item.Areas; a++) target.Mark(areas[item.FirstArea + a]);
    }

    private bool SameAreas(in Item now, in Item before) =>
        _areas.AsSpan(now.FirstArea, now.Areas).SequenceEqual(_drawnAreas.AsSpan(before.FirstArea, before.Areas));

    /// <summary>The frame decided on is on screen now.</summary>
    public void MarkDrawn()
    {
        (_items, _drawn) = (_drawn, _items);
        (_areas, _drawnAreas) = (_drawnAreas, _areas);
        int previous = _drawnCount;
        _drawnCount = _count;
        _count = previous;
        _drawnGlobal = _global;
        _drawnWidth = _width;
        _drawnHeight = _height;
        _drawnIndexBuilt = false;
        _hasDrawn = true;
        _listing = false;
    }

    /// <summary>The picture on screen is not known: the next frame repaints everything.</summary>
    public void Forget()
    {
        _hasDrawn = false;
        _listing = false;
    }

    // The same thing usually sits at the same place in the list; the lookup is built only when not.
    private int DrawnIndexOf(object thing, int guess)
    {
        if (guess < _drawnCount && ReferenceEquals(_drawn[guess].Thing, thing)) return guess;
        if (!_drawnIndexBuilt)
        {
            _drawnIndex.Clear();
            for (int j = 0; j < _drawnCount; j++) _drawnIndex.TryAdd(_drawn[j].Thing, j);
            _drawnIndexBuilt = true;
        }
        return _drawnIndex.TryGetValue(thing, out var index) ? index : -1;
    }
}
