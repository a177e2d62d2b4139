using System.Collections;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The beat clock of a game and the place where its music is put together: a step
/// every half beat, a phrase every 16 steps, the tempo rising by 0.05 with each phrase.</summary>
public sealed class Music : Component
{
    public AudioSource lobbySource;
    public Track mainTrack;
    public Track subTrack;
    public Track baseTrack;
    public Track beatTrack;
    public NoteBook book;
    public SoundFX fx;
    public float pitch = 1.0f;
    public float BPS = 1.0f;
    public int phrase;
    public int turnProb;
    public bool isPlaying;
    public float oneNote;
    public int noteCnt;
    public bool[] b = new bool[SLOTS];
    public float playingTime;
    public float totalTime;

    public const int SLOTS = 16;

    /// <summary>Seconds by which the notes fly later than the beat: sound heard late (a negative
    /// timing offset) is made up for by moving the notes, not by cutting into the music. Taken
    /// when a game starts, so a game keeps one delay from its start to its end.</summary>
    public float noteDelay;
    /// <summary>The most the notes may be held back.</summary>
    public const float MAX_NOTE_DELAY = 0.3f;
    float gameNoteDelay;
    /// <summary>Most steps one frame takes. A frame longer than that many steps (a stall at a
    /// very high tempo) drops the rest rather than bursting notes out.</summary>
    public const int MAX_STEPS_PER_FRAME = 16;

    // kept by the running schedule from frame to frame
    int feverCnt;
    float half;
    float phraseTime;
    float onePhrase;
    float carry;
    float resumeCarry;
    /// <summary>The one Schedule or ResumeSchedule that runs, so that the clocks never advance twice a frame.</summary>
    Routine running;

    public static Music inst { get => World.Current?.Get<Music>(); set => World.Current?.Set(value); }

    protected override void Awake() { world.Set(this); }

    protected internal override void OnApplicationQuit() { StopMusic(); }

    bool SequenceRuns => running != null && !running.isDone;

    public void StartSchedule()
    {
        // a beat of no length would never let a step end; that is broken scene data
        if (!(BPS > 0))
        {
            Log.Error("Music: BPS must be above 0 but is " + BPS + "; the beat schedule does not start");
            return;
        }
        playingTime = 0;
        totalTime = 0;
        isPlaying = true;
        oneNote = BPS;
        noteCnt = 0;
        Array.Clear(b);
        gameNoteDelay = Math.Clamp(float.IsFinite(noteDelay) ? noteDelay : 0f, 0f, MAX_NOTE_DELAY);
        mainTrack?.NewGame();
        subTrack?.NewGame();
        StopSequence();
        running = StartCoroutine(Schedule());
    }

    public void PauseSchedule()
    {
        mainTrack.Pause(true);
        UI.inst.note.Pause();
        StopSequence();
    }

    /// <summary>Continues the music, the notes and, after a beat, the schedule. The fever's own
    /// resume comes 2 s into a fever whether or not the player has paused.</summary>
    public void Resume()
    {
        mainTrack.Pause(false);
        UI.inst.note.Resume();
        // a second resume (the fever hold's and the player's) must not start a second clock,
        // nor restart the one that runs
        if (SequenceRuns) return;
        if (!(oneNote > 0)) return; // never scheduled: nothing to resume
        running = StartCoroutine(ResumeSchedule());
    }

    public void StopMusic()
    {
        Log.Warning("STOP MUSIC");
        isPlaying = false;
        mainTrack.Stop();
        subTrack.Stop();
    }

    public void Init()
    {
        Log.Warning("init MUSIC");
        pitch = 1;
        phrase = 0;
        turnProb = 0;
    }

    public void EndFever()
    {
        subTrack.Stop();
        // The fever's clock runs on through a pause, so a fever can end while the player has
        // paused: the notes would then fly behind the resume panel and end the game. Hold the
        // schedule as the pause did, until the player resumes.
        if (UI.inst != null && UI.inst.pause) PauseSchedule();
    }

    public bool PlayMusic()
    {
        int r = Rand.Range(0, 100);
        bool turn = r <= turnProb;
        mainTrack.PlayForce(turn);
        if (turn) turnProb = 0;
        return turn;
    }

    void PlaySubMusic(bool isTurn)
    {
        subTrack.PlayForce(isTurn);
        if (isTurn) turnProb = 0;
    }

    public int AddPhrase()
    {
        phrase += 1;
        turnProb += 10;
        return turnProb;
    }

    public void PlayFX(int typeFx) { fx.PlayFX(typeFx); }

    public void PlayLobbySound(bool play)
    {
        if (lobbySource == null) return;
        if (play) lobbySource.Play();
        else lobbySource.Stop();
    }

    void StopSequence()
    {
        StopAllCoroutines();
        running = null;
    }

    IEnumerator Schedule()
    {
        feverCnt = 0;
        half = oneNote * 0.5f;
        phraseTime = oneNote * 8;
        // a schedule that follows a resume starts as late as the resume's wait ran over
        carry = resumeCarry;
        resumeCarry = 0;
        if (!isPlaying) yield break;
        // A pause in the last half beat of a phrase leaves the counter past the last slot:
        // the resumed first step begins the next phrase as a step boundary would.
        if (noteCnt >= SLOTS) WrapPhrase();
        Step();
        while (true)
        {
            while (playingTime < half)
            {
                yield return null;
                float d = Time.deltaTime * pitch;
                totalTime += d;
                playingTime += d;
                if (totalTime >= phraseTime)
                {
                    // the phrase clock has the last word: the step comes now, as late as the
                    // phrase ran over, so the new clip starts on the beat the old phrase's notes
                    // keep; a frame that holds more steps leaves them to the step clock
                    if (playingTime < half + half) playingTime = half + (totalTime - phraseTime);
                    totalTime = 0;
                }
                carry = playingTime - half;
            }
            // Every step that is due in this frame is taken, each with its note; the carry
            // left after them is below a step.
            for (int taken = 0; ; taken++)
            {
                playingTime = 0;
                if (!isPlaying) yield break;
                if (noteCnt >= SLOTS) WrapPhrase();
                Step();
                if (playingTime < half) break;
                if (taken + 1 >= MAX_STEPS_PER_FRAME)
                {
                    playingTime %= half;
                    break;
                }
                carry = playingTime - half;
            }
        }
    }

    void WrapPhrase()
    {
        noteCnt = 0;
        pitchBefore = pitch;
        pitch += 0.05f;
        // the carry was counted at the old tempo; from the phrase start on the clock runs at the
        // new one, so the same real time is more of it
        if (pitchBefore > 0) carry *= pitch / pitchBefore;
        // the phrase begins with this step: its clock starts at the carry, so that it cannot
        // reach the phrase end a frame after the step clock did and force a second step
        totalTime = carry;
    }

    /// <summary>While a step is taken: how long ago, in seconds, it was due. A clip that it
    /// starts begins that far in, so the beat heard is the beat the notes keep. 0 otherwise.</summary>
    public float stepLate { get; private set; }

    /// <summary>While a step that begins a phrase is taken: the tempo this frame ran at before the
    /// phrase raised it (the notes in flight set their clocks by it). Otherwise the tempo.</summary>
    public float pitchBefore { get; private set; } = 1f;

    /// <summary>The work of one step, for the slot that is due.</summary>
    void Step()
    {
        stepLate = pitch > 0 ? carry / pitch : 0;
        try { StepBody(); }
        finally { stepLate = 0; pitchBefore = pitch; }
    }

    void StepBody()
    {
        int s = noteCnt;
        if (s == 0)
        {
            UI.inst.note.AddPitch();
            PlayMusic();
            if (!Game.inst.bFever)
            {
                book.AddPhrase();
                Refill(book.noteCnt);
                feverCnt = 0;
            }
        }
        if (Game.inst.bFever)
        {
            if (feverCnt == 0) PlaySubMusic(false);
            feverCnt = feverCnt == 7 ? 0 : feverCnt + 1;
        }
        // A note leaves as of the moment its step was due, which lies the carry before this
        // frame's end: the notes of a long frame's steps then fly spread out as on the beat.
        if (!Game.inst.bFever && b[s] && book.noteCnt >= 1)
            UI.inst.note.AddNote(book.GetNote(), Time.time - stepLate + gameNoteDelay);
        noteCnt = s + 1;
        playingTime += carry;
    }

    /// <summary>Draws which steps of the new phrase send a note: a coin toss per slot while the
    /// set slots do not exceed the queued lanes.</summary>
    void Refill(int n)
    {
        int sum = 0;
        for (int i = 0; i < SLOTS; i++)
        {
            bool set;
            if (sum > n) set = false;
            else if (SLOTS - i == sum) set = true;
            else set = Rand.Range(0, 2) == 1;
            b[i] = set;
            if (set) sum += 1;
        }
    }

    IEnumerator ResumeSchedule()
    {
        half = oneNote * 0.5f;
        onePhrase = oneNote * 8;
        while (playingTime < oneNote)
        {
            yield return null;
            // a game that ended while the schedule waited to resume stays ended
            if (!isPlaying) yield break;
            float d = Time.deltaTime * pitch;
            totalTime += d;
            playingTime += d;
            if (totalTime >= onePhrase)
            {
                playingTime = half + (totalTime - onePhrase);
                totalTime = 0;
            }
        }
        if (!isPlaying) yield break;
        // the step that was due at the pause comes now, as late as the wait ran over, so the
        // steps keep the beat of the clip that went on at the resume; the phrase clock follows
        resumeCarry = Math.Min(playingTime - oneNote, half);
        playingTime = 0;
        isPlaying = true;
        totalTime = Math.Min(noteCnt, SLOTS) * half + resumeCarry;
        running = StartCoroutine(Schedule());
    }
}
