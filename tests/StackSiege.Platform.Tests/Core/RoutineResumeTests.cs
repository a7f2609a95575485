using System.Collections;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class RoutineResumeTests
{
    public enum StartFrom
    {
        Start,
        Update,
        LateUpdate,
    }

    private sealed class Starter : Recorder
    {
        public StartFrom From;
        private bool _begun;

        // Fixed steps fall on some frames and not others; they are not what this journal is about.
        protected override void FixedUpdate()
        {
        }

        protected override void Start()
        {
            base.Start();
            Begin(StartFrom.Start);
        }

        protected override void Update()
        {
            base.Update();
            Begin(StartFrom.Update);
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            Begin(StartFrom.LateUpdate);
        }

        private void Begin(StartFrom from)
        {
            if (_begun || from != From) return;
            _begun = true;
            StartCoroutine(Steps());
        }

        private IEnumerator Steps()
        {
            for (int i = 0; ; i++)
            {
                Note($"step{i}");
                yield return null;
            }
        }
    }

    // Wherever a routine is started, its first step runs inside that call and a step that yields nothing
    // resumes in the routine phase of the next frame (after every Update, before LateUpdate), once a frame.
    [Theory]
    [InlineData(StartFrom.Start)]
    [InlineData(StartFrom.Update)]
    [InlineData(StartFrom.LateUpdate)]
    public void A_routine_yielding_nothing_resumes_once_in_the_next_frame_after_update(StartFrom from)
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        h.Spawn<Starter>("s", s => { s.Journal = journal; s.From = from; });

        journal.Clear();
        h.Step();
        string[] first = from switch
        {
            StartFrom.Start => ["r:Start", "r:step0", "r:Update", "r:LateUpdate"],
            StartFrom.Update => ["r:Start", "r:Update", "r:step0", "r:LateUpdate"],
            _ => ["r:Start", "r:Update", "r:LateUpdate", "r:step0"],
        };
        Assert.Equal(first, journal);

        journal.Clear();
        h.Step();
        Assert.Equal(["r:Update", "r:step1", "r:LateUpdate"], journal);

        journal.Clear();
        h.Step();
        Assert.Equal(["r:Update", "r:step2", "r:LateUpdate"], journal);
    }
}
