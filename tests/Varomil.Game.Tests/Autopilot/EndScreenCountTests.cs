/*
 * Ends an automatic run with a set number of right answers and checks that the end screen's Arabic
 * sentence uses the noun form agreeing with that number, followed by the grade's name.
 */
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

public class EndScreenCountTests
{
    [Theory]
    [InlineData(1, "أجبتَ بشكل صحيح عن سؤال واحد")]
    [InlineData(2, "أجبتَ بشكل صحيح عن سؤالين")]
    [InlineData(4, "أجبتَ بشكل صحيح عن 4 أسئلة")]
    [InlineData(11, "أجبتَ بشكل صحيح عن 11 سؤالًا")]
    [InlineData(100, "أجبتَ بشكل صحيح عن 100 سؤال")]
    public void TheEndOfAutomaticPlaySaysHowManyQuestionsWereRightInArabic(int right, string sentence)
    {
        using var t = AutoStage.Start(grade: 3);
        PlatformerGame g = t.Game;
        // Set directly, so no question has to be played.
        g.Autopilot.answeredRight = right;
        g.EndGame(false);
        Assert.Contains(Arabic.Fix(sentence + " (" + MathBank.LevelNames[3] + ")"), g.Screens.messageText!.Text);
    }
}
