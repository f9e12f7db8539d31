/*
 * Selects which test RoutineRunner.IsDue applies to a suspended routine.
 */
namespace VelaCortex.Engine;

internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    RealTime,
}
