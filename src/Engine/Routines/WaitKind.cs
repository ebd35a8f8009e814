/*
 * Selects the resume pass and readiness test RoutineRunner applies to a waiting routine.
 */
namespace Engine.Routines;

internal enum WaitKind
{
    Frame,
    GameTime,
    RealTime,
    Until,
    While,
    FixedStep,
    EndOfFrame,
    Routine,
}
