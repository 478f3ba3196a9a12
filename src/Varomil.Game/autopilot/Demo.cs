namespace Varomil.Game.Autopilot;

// Demo mode: automatic play that answers its own questions.
public sealed partial class MathAutopilot
{
    /// <summary>How the demo answers: not at all (a child does), rightly, wrongly or at random.</summary>
    public enum DemoAnswers { Off, Right, Wrong, Random }

    private const float DemoAnswerDelay = 1f; // real seconds

    public DemoAnswers demoAnswers;
    private float demoWait;

    /// <summary>Gives the demo's answer once the question has been up for a second.</summary>
    private void DemoAnswerStep()
    {
        if (demoAnswers == DemoAnswers.Off || currentQ == null) return;
        demoWait += Host.Time.RealDeltaTime;
        if (demoWait < DemoAnswerDelay) return;
        int right = currentQ.correct;
        int pick = demoAnswers switch
        {
            DemoAnswers.Right => right,
            DemoAnswers.Wrong => (right + 1 + Host.Random.Range(0, 2)) % 3,
            _ => Host.Random.Range(0, 3),
        };
        Answer(pick);
    }
}
