/*
 * Tells the scheduler which pass or event resumes a waiting routine.
 */
namespace Contrail.Engine.Routines;

internal enum WaitKind
{
    None,
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Routine,
    Until,
}
