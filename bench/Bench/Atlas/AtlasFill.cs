using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;

/// <summary>
/// How well the card icons pack into one 2048 page: the share of the page's used band (its
/// full width up to the highest cell) that is not icon pixels, padding included. The same
/// padded cells go to the atlas and to a skyline packer.
/// </summary>
internal static class AtlasFill
{
    public const int PageSize = 2048;

    /// <summary>Packs into page 0 of <paramref name="atlas"/>, its free list first set back to the whole page; the cells go back to the manager.</summary>
    public static (double Waste, int Pages, int Top) DynamicAtlasFill(DynamicAtlas atlas, IReadOnlyList<Engine.Texture2D> icons, List<IntegerRectangle> cells)
    {
        var manager = DynamicAtlasManager.Instance;
        var free = atlas.GetFreeAreas()[0];
        foreach (var area in free)
        {
            manager.ReleaseRectangle(area);
        }

        free.Clear();
        free.Add(manager.AllocateRectangle(0, 0, PageSize, PageSize));
        long imagePixels = 0;
        int top = 0;
        for (int i = 0; i < icons.Count; i++)
        {
            var cell = atlas.InsertArea(icons[i].Width, icons[i].Height, out _)!;
            imagePixels += (long)icons[i].Width * icons[i].Height;
            top = Math.Max(top, cell.top);
            cells.Add(cell);
        }

        for (int i = 0; i < cells.Count; i++)
        {
            manager.ReleaseRectangle(cells[i]);
        }

        cells.Clear();
        return (1.0 - (double)imagePixels / ((long)PageSize * top), atlas.renderTexList.Count, top);
    }

    public static (double Waste, int Pages, int Top) SkylineFill(IReadOnlyList<Engine.Texture2D> icons)
    {
        var packer = new SkylinePacker(PageSize - 2, PageSize - 2);
        long imagePixels = 0;
        for (int i = 0; i < icons.Count; i++)
        {
            if (!packer.TryPlace(icons[i].Width + 2, icons[i].Height + 2, out _, out _))
            {
                return (double.NaN, 2, packer.Top);
            }

            imagePixels += (long)icons[i].Width * icons[i].Height;
        }

        int top = packer.Top + 2;
        return (1.0 - (double)imagePixels / ((long)PageSize * top), 1, top);
    }
}

/// <summary>The waste of the benchmark's packer on the icon set, as a column of the summary.</summary>
public sealed class AtlasWasteColumn : IColumn
{
    private static readonly Lazy<Dictionary<string, string>> sm_figures = new(Measure);

    public string Id => nameof(AtlasWasteColumn);

    public string ColumnName => "Waste (pages, band)";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Share of the used band of the page not covered by icon pixels; pages used; band height in pixels";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        sm_figures.Value.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var v) ? v : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    private static Dictionary<string, string> Measure()
    {
        EngineLoop.ResetForTests();
        var icons = CardIconSet.Load();
        var atlas = AtlasFill.DynamicAtlasFill(new DynamicAtlas(DynamicAtlasGroup.Default, AtlasFill.PageSize, AtlasFill.PageSize), icons, new List<IntegerRectangle>());
        var skyline = AtlasFill.SkylineFill(icons);
        return new Dictionary<string, string>
        {
            [nameof(AtlasFillBenchmarks.DynamicAtlasPacksTheIconSet)] = Format(atlas),
            [nameof(AtlasFillBenchmarks.SkylinePacksTheIconSet)] = Format(skyline),
        };
    }

    private static string Format((double Waste, int Pages, int Top) f) => $"{f.Waste:P1} ({f.Pages}, {f.Top})";
}
