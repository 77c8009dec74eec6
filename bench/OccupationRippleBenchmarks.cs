using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One frame of the occupation ripple at its busiest (a ring step and an opacity step, both arrays
/// handed to the material): as built, through the 32 x 32 scratch grids scanning rows and columns
/// 0..16, against a plain loop over the 256 cells of the flat arrays with the same arithmetic. The gap
/// is what the scratch grids and their copies cost.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class OccupationRippleBenchmarks
{
    private readonly float[] _on = new float[256], _alpha = new float[256];
    private readonly float[,] _grid = new float[32, 32], _alphaGrid = new float[32, 32];
    private readonly Material _material = new("ripple");
    private int _ring;

    [Benchmark(Baseline = true, Description = "ripple frame, plain loop over the flat cells")]
    public void PlainLoop()
    {
        int ring = _ring++ % 29;
        for (int r = 0; r < 16; r++)
            for (int c = 0; c < 16; c++)
            {
                int dr = r - 7, dc = c - 7;
                int d = (int)MathF.Sqrt(dr * dr + dc * dc);
                int i = r * 16 + c;
                if (d == ring) _on[i] = 1;
                if (d <= ring && _alpha[i] <= 1.0f) _alpha[i] += 0.1f;
            }
        _material.SetFloatArray("_Points", _on);
        _material.SetFloatArray("_alphaPoints", _alpha);
    }

    [Benchmark(Description = "ripple frame as built (scratch grids)")]
    public void AsBuilt()
    {
        int ring = _ring++ % 29;
        RippleGrid.RingStep(_on, _grid, 7, 7, ring);
        RippleGrid.OpacityStep(_alpha, _alphaGrid, 7, 7, ring);
        _material.SetFloatArray("_Points", _on);
        _material.SetFloatArray("_alphaPoints", _alpha);
    }
}
