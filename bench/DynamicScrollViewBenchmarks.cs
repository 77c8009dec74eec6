using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A recycled list's frame cost does not grow with the list: the same pool of 12 cells scrolled at
/// the same speed (a row and a half a frame, back and forth between the list's ends) over 100 items
/// and over 100,000. Each operation is one frame's recycling, listener calls included.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DynamicScrollViewBenchmarks
{
    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    private const float Row = 40, Step = Row * 1.5f;
    private sealed class List
    {
        public DynamicScrollView Grid = null!;
        public float Y, Direction = 1, Height;
        public int Heard;
    }

    private List _small = null!, _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        _small = Make(100);
        _large = Make(100_000);
    }

    private static List Make(int items)
    {
        var view = new SceneObject("view");
        view.AddComponent<UIRect>().Size = new Vector2(300, 400);
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, false);
        content.AddComponent<UIRect>().Size = new Vector2(300, 400);
        for (int i = 0; i < 12; i++)
        {
            var cell = new SceneObject("cell");
            cell.Transform.SetParent(content.Transform, false);
            cell.AddComponent<UIRect>().Size = new Vector2(300, Row);
        }
        var grid = content.AddComponent<DynamicScrollView>();
        grid.cellsize = new Vector2(300, Row);
        var list = new List { Grid = grid };
        grid.SetMaxCount(items, true);
        grid.AddDynListen(_ => list.Heard++);
        grid.StartDynamic();
        list.Height = items * Row - 12 * Row;
        return list;
    }

    private static int Frame(List list)
    {
        list.Y += Step * list.Direction;
        if (list.Y > list.Height || list.Y < 0) { list.Direction = -list.Direction; list.Y = Math.Clamp(list.Y, 0, list.Height); }
        var content = list.Grid.content!;
        content.AnchoredPosition = new Vector2(0, list.Y);
        list.Grid.Recycle();
        return list.Grid.showIndex;
    }

    [Benchmark(Baseline = true)]
    public int Hundred_items() => Frame(_small);

    [Benchmark]
    public int Hundred_thousand_items() => Frame(_large);
}
