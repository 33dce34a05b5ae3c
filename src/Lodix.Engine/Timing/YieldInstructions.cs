using Lodix.Engine.Core;

namespace Lodix.Engine.Timing;

/// <summary>A value a stepped task yields to say when it resumes.</summary>
public abstract class YieldInstruction;

/// <summary>Resumes after the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame is drawn, before deferred destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Resumes after the next fixed-update step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>A wait decided each frame by <see cref="KeepWaiting"/>.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resumes once the operation is done.</summary>
internal sealed class WaitForOperation(AsyncOperation operation) : CustomYieldInstruction
{
    public override bool KeepWaiting => !operation.IsDone;
}
