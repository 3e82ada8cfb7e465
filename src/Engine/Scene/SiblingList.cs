// The roots of a scene and the children of an object: lists in scene order that only ever grow at
// the end. Each object takes a rising number as it joins, so a list stays sorted by it and an
// object leaving (a spawner destroying one of thousands every frame) is found by halving instead of
// by a walk from the front.
// Reads: each object's sibling number.
namespace Corvane.Engine;

internal static class SiblingList
{
    private static long _next;

    public static void Append(List<SceneObject> list, SceneObject obj)
    {
        obj.SiblingOrder = Interlocked.Increment(ref _next);
        list.Add(obj);
    }

    public static void Remove(List<SceneObject> list, SceneObject obj)
    {
        int index = IndexOf(list, obj);
        if (index >= 0) list.RemoveAt(index);
    }

    public static int IndexOf(List<SceneObject> list, SceneObject obj)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            long order = list[mid].SiblingOrder;
            if (order == obj.SiblingOrder) return ReferenceEquals(list[mid], obj) ? mid : list.IndexOf(obj);
            if (order < obj.SiblingOrder) lo = mid + 1;
            else hi = mid - 1;
        }
        // Not where its number says: the list was reordered behind our back, so look the slow way.
        return list.IndexOf(obj);
    }
}
