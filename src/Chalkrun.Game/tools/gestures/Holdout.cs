namespace Chalkrun.Game.Tools.Gestures;

/// <summary>Figures for writers a set was not built from: each writer held out in turn.</summary>
internal static class Holdout
{
    public static (List<(int Writer, int SetSize, Evaluation Figures)> PerWriter, Evaluation Total) Run(
        IReadOnlyList<DigitSample> material, SetRecipe recipe, int resolution)
    {
        var perWriter = new List<(int, int, Evaluation)>();
        var total = new Evaluation();
        foreach (var writer in material.Select(s => s.Writer).Distinct().Order())
        {
            var set = SetBuilder.ToGestures(SetBuilder.Build(material.Where(s => s.Writer != writer).ToList(), recipe, resolution), resolution);
            var drawings = SetBuilder.ToGestures(
                material.Where(s => s.Writer == writer).OrderBy(s => s.Id, StringComparer.Ordinal).Select(s => new SetSample(s.Id, s.Digit, s.ToPoints())),
                resolution);
            var figures = Evaluation.Run(set, drawings, resolution);
            perWriter.Add((writer, set.Length, figures));
            total.Add(figures);
        }
        return (perWriter, total);
    }
}
