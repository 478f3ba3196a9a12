using Varomil.Game.Questions;
using Varomil.Game.Run;
using Varomil.Game.Stages;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

/// <summary>
/// The end screen's text, top to bottom: after a win the stage's headline, counters and lesson, after
/// a lost game the game-over lines; in automatic play the right answers and, for the parent, how many
/// questions were asked and missed; score and dinars; the best score; the keys.
/// </summary>
public static class EndScreenText
{
    /// <summary>The whole text; <paramref name="next"/>: a win that goes on to another stage.</summary>
    public static string Compose(IScreenHost game, bool won, int questions, int wrong, bool newBest, bool next)
    {
        var text = new System.Text.StringBuilder();
        StageDefinition st = game.Stage;
        RunState run = game.Run;
        if (won)
        {
            text.Append(UiKit.L(st.WinHeadline, st.WinHeadlineSize, "#FFD84D")).Append('\n');
            text.Append(UiKit.L(CounterText(run, st.EndCounters), st.EndCountersSize, "#9BE38F")).Append('\n');
            text.Append(UiKit.L(st.Lesson, 34));
        }
        else
        {
            text.Append(UiKit.L("انتهت اللعبة", 90)).Append('\n');
            text.Append(UiKit.L("لا بأس، هيّا نحاول من جديد!", 40));
        }
        text.Append("\n\n");
        if (game.AutoMode)
            text.Append(UiKit.L(ArabicCount.Sentence(game.AnsweredRight, ArabicCount.Question, ArabicCount.Case.Genitive,
                "أجبتَ بشكل صحيح عن {0} ({1})", "لم تُجب بشكل صحيح عن أيّ سؤال ({1})", MathBank.LevelNames[game.GradeLevel]), 40, "#7FD4FF")).Append('\n');
        if (game.AutoMode && questions > 0)
            text.Append(UiKit.L(AskedLine(questions, wrong), 36, wrong > 0 ? "#FFB8A8" : "#9BE38F")).Append('\n');
        text.Append(UiKit.L(string.Format("النقاط: {0}      الدنانير: {1}", run.Score, run.Coins), 42));
        text.Append('\n');
        text.Append(newBest ? UiKit.L("أفضل نتيجة جديدة!", 40, "#FFD84D") : UiKit.L(string.Format("أفضل نتيجة: {0}", run.HighScore), 32));
        text.Append("\n\n");
        if (!game.IsTouch)
            text.Append(UiKit.L(next ? "Enter  للمرحلة التالية      Esc  للقائمة" : "Enter  للعب مرة أخرى      Esc  للقائمة", 32));
        return text.ToString();
    }

    /// <summary>For the parent: how many questions were asked and how many of them were answered wrong.</summary>
    internal static string AskedLine(int asked, int wrong)
    {
        string askedPhrase = ArabicCount.Of(asked, ArabicCount.Question, ArabicCount.Case.Accusative);
        return wrong > 0
            ? "سُئلتَ " + askedPhrase + "، وأخطأتَ في " + ArabicCount.Of(wrong, ArabicCount.Question, ArabicCount.Case.Genitive)
            : "سُئلتَ " + askedPhrase + "، ولم تُخطئ في أيّ سؤال";
    }

    /// <summary>The end screen's counters: "label: value من out-of", side by side.</summary>
    private static string CounterText(RunState run, IReadOnlyList<CounterLine> lines)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) text.Append("      ");
            text.Append(lines[i].Label).Append(": ").Append(run.Count(lines[i].Value));
            if (lines[i].OutOf is Counter of) text.Append(" من ").Append(run.Count(of));
        }
        return text.ToString();
    }
}
