/*
 * Gives serialisation tests a set of component types, an asset table and a ready object tree whose
 * fields point across the hierarchy. Registry makes Fields, Marker and Picky known by type, and
 * Tree uses the first two. Tree parents the nodes first and fills fields last, because the two
 * Fields components refer to each other and must both exist by then. AssetTable turns names into
 * assets and back from one dictionary, and Child finds a node of a finished tree by its path.
 */
using Engine;

namespace Engine.Tests.Serialization;

public enum Mood { Calm, Angry, Sleepy }

[Serializable]
public class Stats
{
    public int level;
    public List<Stats>? more;
}

public struct Range
{
    public float min;
    public float max;
    public Transform? anchor;
}

/// <summary>An asset kind the tests resolve by name.</summary>
public sealed class FakeAsset : Object
{
    public FakeAsset(string name) => this.name = name;
}

/// <summary>A component with one field of every serialisable kind.</summary>
public sealed class Fields : Component
{
    public int count;
    public float speed;
    public double precise;
    public long big;
    public byte small;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public Range range;
    public Stats? stats;
    public int[]? numbers;
    public List<string>? words;
    public GameObject? target;
    public Fields? buddy;
    public List<Transform>? points;
    public FakeAsset? icon;
    [SerializeField] string _secret = "";
    /// <summary>
    /// The attribute sits on the property itself, not on its backing field, as it has no "field:"
    /// target.
    /// </summary>
    [SerializeField] int Hidden { get; set; }
    [NonSerialized] public int transient;
    public Action? callback;
    /// <summary>
    /// The initialiser gives 7 to each new instance, so finding 7 does not show that the value was
    /// stored.
    /// </summary>
    public readonly int fixedValue = 7;

    public string Secret { get => _secret; set => _secret = value; }

    public int HiddenValue { get => Hidden; set => Hidden = value; }
}

/// <summary>A component whose setter refuses some values.</summary>
public sealed class Picky : Component
{
    /// <summary>
    /// A refused value throws before the backing field is assigned, so after a try with -1 the old
    /// level stands.
    /// </summary>
    [SerializeField]
    int Level
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "levels start at 0");
    }
}

/// <summary>A component with nothing to serialise.</summary>
public sealed class Marker : Component
{
}

/// <summary>Resolves and names <see cref="FakeAsset"/>s from one table.</summary>
public sealed class AssetTable : IAssetResolver, IAssetNamer
{
    readonly Dictionary<string, Object> _assets = new();

    public AssetTable(params Object[] assets)
    {
        // The indexer overwrites, so of two assets with one name the later wins, and GetAssetName
        // returns null for the earlier one.
        foreach (var asset in assets) _assets[asset.name] = asset;
    }

    /// <summary>
    /// An unknown name and a found asset of the wrong type both give null, so the caller can't tell
    /// them apart.
    /// </summary>
    public Object? Resolve(string name, Type type) => _assets.GetValueOrDefault(name) is { } a && type.IsInstanceOfType(a) ? a : null;

    public string? GetAssetName(Object asset) => _assets.ContainsValue(asset) ? asset.name : null;
}

public static class TreeFixtures
{
    public static ComponentRegistry Registry()
    {
        var registry = new ComponentRegistry();
        registry.Register<Fields>();
        registry.Register<Marker>();
        registry.Register<Picky>();
        return registry;
    }

    /// <summary>Root (Fields) with children A (Fields, Marker) and B, B with child C; fields refer across the tree.</summary>
    public static GameObject Tree(FakeAsset icon, GameObject outside)
    {
        var root = new GameObject("Root") { tag = "Player", layer = 5 };
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        c.transform.SetParent(b.transform);
        b.SetActive(false);
        root.transform.localPosition = new Vector3(1, 2, 3);
        c.transform.localRotation = Quaternion.Euler(0, 90, 0);
        c.transform.localScale = new Vector3(2, 2, 2);

        var rootFields = root.AddComponent<Fields>();
        var aFields = a.AddComponent<Fields>();
        a.AddComponent<Marker>();
        rootFields.count = -42;
        rootFields.speed = 1.5f;
        // NaN is unequal to itself under ==, so a check on this field needs Equals or
        // double.IsNaN.
        rootFields.precise = double.NaN;
        rootFields.big = long.MaxValue;
        rootFields.small = 255;
        rootFields.flag = true;
        rootFields.label = "héllo \"quoted\"";
        rootFields.mood = Mood.Sleepy;
        rootFields.offset = new Vector3(0.5f, -1, 9);
        rootFields.turn = Quaternion.Euler(10, 20, 30);
        rootFields.tint = new Color(1, 0.5f, 0.25f, 1);
        rootFields.range = new Range { min = 1, max = 2, anchor = c.transform };
        rootFields.stats = new Stats { level = 3, more = [new Stats { level = 4 }] };
        rootFields.numbers = [1, 2, 3];
        rootFields.words = ["x", "y"];
        rootFields.target = c;
        rootFields.buddy = aFields;
        rootFields.points = [a.transform, b.transform, root.transform];
        rootFields.icon = icon;
        rootFields.Secret = "s3cret";
        rootFields.HiddenValue = 11;
        rootFields.transient = 99;
        aFields.target = outside;
        aFields.buddy = rootFields;
        return root;
    }

    /// <summary>
    /// Goes down one level per part: "B/C" from the root picks B, then C. The inner loop runs on
    /// after a match, so the last of several children with one name is taken; a part with no match
    /// throws.
    /// </summary>
    public static Transform Child(GameObject root, string path)
    {
        var t = root.transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.name == part) next = t.GetChild(i);
            t = next ?? throw new InvalidOperationException($"no child {part}");
        }
        return t;
    }
}
