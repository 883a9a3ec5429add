using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Sorts tap targets as a page is read: into rows top to bottom (a target whose centre lies within half the
/// row's height of the row's first one joins it), each row left to right, and remembers each one's row.
/// </summary>
internal sealed class ReadingOrder
{
    static readonly IComparer<TapTarget> ByY = Comparer<TapTarget>.Create(static (a, b) => a.Y.CompareTo(b.Y));
    static readonly IComparer<TapTarget> ByX = Comparer<TapTarget>.Create(static (a, b) => a.X.CompareTo(b.X));

    readonly List<int> rowOf = [];

    public int Rows { get; private set; }

    public int RowOf(int index) => rowOf[index];

    public void Sort(List<TapTarget> targets)
    {
        rowOf.Clear();
        Rows = 0;
        targets.Sort(ByY);
        int start = 0;
        while (start < targets.Count)
        {
            var first = targets[start];
            float reach = MathF.Abs(first.H) / 2;
            int end = start + 1;
            while (end < targets.Count && targets[end].Y - first.Y <= reach) end++;
            targets.Sort(start, end - start, ByX);
            for (int i = start; i < end; i++) rowOf.Add(Rows);
            Rows++;
            start = end;
        }
    }
}
