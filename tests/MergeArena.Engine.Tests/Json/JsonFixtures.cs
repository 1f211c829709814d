/*
 * Declares the records that the JSON mapper tests read and write. Their initial values let a test
 * tell an absent key from one that was read, and their declaration order is the expected output
 * order, so changing a default, a name or the order breaks expected strings in the tests.
 */
using MergeArena.Engine.Json;

namespace MergeArena.Engine.Tests.Json;

public enum Mode { LoadingJson = 0, GenerateJson = 1, TestMode = 2 }

/// <summary>
/// Huge does not fit in a signed 64-bit integer, so it exposes a mapper that converts through long.
/// </summary>
public enum Wide : ulong { Small = 1, Huge = ulong.MaxValue }

public class Inner
{
    public int a = 7;
    public string s = "in";
}

public class Sample
{
    public string name = "fresh";
    public int count = 3;
    public long big = 1L << 40;
    public float speed = 1.5f;
    public double ratio = 0.25;
    public bool on = true;
    public Mode mode = Mode.GenerateJson;
    public Inner inner = new();
    public int[] numbers = { 1, 2 };
    public List<Inner> items = new();
    /// <summary>
    /// Starts as null, unlike items, so output shows both null and an empty list.
    /// </summary>
    public List<string> tags;

    // None of these are data: they must be neither read nor written.
    [NonSerialized] public int skipped = 11;
    [NotMapped] public int hidden = 12;
    public Action callback;
    public IDisposable resource;
    public object anything;
    public Handle handle;
    public Dictionary<string, int> table;
    public readonly int fixedValue = 5;
    public int Property { get; set; } = 9;
}

/// <summary>
/// Here the attribute excludes the type, so fields of it need no mark of their own.
/// </summary>
[NotMapped]
public class Handle
{
    public int id = 1;
}

public class Derived : Inner
{
    public int d = 1;
}

public class Node
{
    public int v;
    public Node next;
}

public struct Point
{
    public int x;
    public int y;
}

public class Shapes
{
    public Point origin;
    public Point[] corners;
    public int[][] grid;
    public List<List<int>> rows;
    public Wide wide;
    public byte small;
    public ulong unsigned;
}

public class Wrapper<T>
{
    public T[] data;
}

public class Marker : Component
{
    public int strength = 3;
}

public class WithSceneReference
{
    public int level = 1;
    public GameObject target;
    public Marker marker;
}
