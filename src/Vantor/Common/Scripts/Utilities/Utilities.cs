using Corvelan.Common.Serialization;
using Engine;

namespace Corvelan.Common.Utilities;

/// <summary>Random choice and shuffling on lists, and small scene-object helpers. Random numbers come from the engine's generator.</summary>
public static class Utilities
{
    /// <summary>A uniformly random index in [0, count); 0 for an empty list, which is no valid index.</summary>
    public static int RandomIndex<T>(IList<T> list) => EngineRandom.Range(0, list.Count);

    public static T GetRandom<T>(IList<T> list) => list[RandomIndex(list)];

    /// <summary>Removes the element at <paramref name="index"/> by moving the last element into its place.</summary>
    public static T Pop<T>(IList<T> list, int index)
    {
        var item = list[index];
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
        return item;
    }

    public static T PopRandom<T>(IList<T> list) => Pop(list, RandomIndex(list));

    /// <summary>Lazily takes <paramref name="count"/> random elements, removing each from the list when it is read.</summary>
    public static IEnumerable<T> TakeRandom<T>(IList<T> list, int count)
    {
        for (int i = 0; i < count; i++) yield return PopRandom(list);
    }

    /// <summary>In-place Fisher–Yates shuffle: position k swaps with a random position in [k, n).</summary>
    public static IList<T> Shuffle_FisherYates<T>(IList<T> list)
    {
        int n = list.Count;
        for (int k = 0; k < n - 1; k++)
        {
            int j = EngineRandom.Range(k, n);
            (list[k], list[j]) = (list[j], list[k]);
        }
        return list;
    }

    public static bool RandomBool() => EngineRandom.Range(0, 2) == 0;

    /// <summary>Destroys an object at the end of the frame while the engine runs; at once when it does not.</summary>
    public static void Destroy(EngineObject obj) => EngineObject.DestroyAtEndOfFrame(obj);

    /// <summary>Destroys every child's object, last child first.</summary>
    public static void DestroyChildren(Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// The screen's safe area as fractions of the screen size: x and width over the width, y and
    /// height over the height, each divided in 32-bit floats and then widened. A screen of no size
    /// (headless, before a window) counts as all safe.
    /// </summary>
    public static SRectDouble GetNormalizedSafeArea()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return new SRectDouble(0, 0, 1, 1);
        var safe = Screen.SafeArea;
        float x = safe.X / w, y = safe.Y / h, width = safe.Width / w, height = safe.Height / h;
        return new SRectDouble(x, y, width, height);
    }
}
