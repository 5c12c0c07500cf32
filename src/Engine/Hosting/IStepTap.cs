namespace NovaRaid.Engine;

/// <summary>
/// Sits between the host and the scene's step: a recorder reads each step's input, a replay player writes it
/// and sets the pace. Calls come on the frame thread, in order: <see cref="StepsThisFrame"/> once per host
/// frame, then <see cref="BeforeStep"/> and <see cref="AfterStep"/> around each step it asked for.
/// </summary>
public interface IStepTap
{
    /// <summary>Steps this host frame runs (1 normally; 0 holds the scene still).</summary>
    int StepsThisFrame(GameRuntime rt, float hostDt);
    /// <summary>Before a step: the input is in <see cref="GameRuntime.Input"/>; returns the step's frame time.</summary>
    float BeforeStep(GameRuntime rt, float dt);
    void AfterStep(GameRuntime rt);
}
