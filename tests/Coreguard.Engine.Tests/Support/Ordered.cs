namespace Coreguard.Engine.Tests.Support;

public static class Ordered
{
    /// <summary>
    /// Asserts that <paramref name="actual"/> is exactly the groups in order, where events inside one
    /// group may come in any order (for callbacks whose mutual order is not part of the contract).
    /// </summary>
    public static void AssertGroups(IReadOnlyList<string> actual, params string[][] groups)
    {
        var at = 0;
        foreach (var group in groups)
        {
            var end = at + group.Length;
            Assert.True(
                end <= actual.Count,
                $"expected [{string.Join(", ", group)}] at {at}, got only: {string.Join(" | ", actual)}");
            var got = new List<string>();
            for (var i = at; i < end; i++)
            {
                got.Add(actual[i]);
            }

            var want = new List<string>(group);
            want.Sort(StringComparer.Ordinal);
            got.Sort(StringComparer.Ordinal);
            Assert.True(
                want.SequenceEqual(got),
                $"at {at} expected {{{string.Join(", ", want)}}} but got {{{string.Join(", ", got)}}}; whole frame: {string.Join(" | ", actual)}");
            at = end;
        }

        Assert.True(at == actual.Count, $"unexpected trailing events: {string.Join(" | ", actual.Skip(at))}");
    }
}
