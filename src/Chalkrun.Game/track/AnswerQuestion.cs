using System.Globalization;
using Chalkrun.Engine.Hosting;

namespace Chalkrun.Game.Track;

/// <summary>The small sum an answer wall asks, as plain rules: "12-3 = ?" or "4+2 = ?".</summary>
public static class AnswerQuestion
{
    /// <summary>The second operand: the engine's random integer in [1, answer / 2); the engine gives 1 where
    /// that range is empty (answers 0 to 3), so the question always has a positive second operand.</summary>
    public static int SecondOperand(int answer, EngineRandom random) => random.Range(1, answer / 2);

    /// <summary>The question for <paramref name="answer"/>: a subtraction when <paramref name="isMinus"/>
    /// (never for 0), otherwise an addition; an answer of 0 reads "-1+1 = ?".</summary>
    public static string Text(int answer, bool isMinus, int a)
    {
        static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        return isMinus && answer != 0 ? S(answer + a) + "-" + S(a) + " = ?" : S(answer - a) + "+" + S(a) + " = ?";
    }
}
