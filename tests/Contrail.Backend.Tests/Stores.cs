namespace Contrail.Backend.Tests;

/// <summary>The two stores every store case runs against: the SQLite file and a PostgreSQL database.</summary>
public static class Stores
{
    public static readonly string[] Both = ["sqlite", "postgres"];

    public static TheoryData<string> Each => new(Both);

    /// <summary>Each row of <paramref name="rows"/> once for each store, the store first.</summary>
    public static IEnumerable<object?[]> Cross(IEnumerable<object?[]> rows)
    {
        var list = rows.ToList();
        return Both.SelectMany(store => list.Select(row => (object?[])[store, .. row]));
    }
}
