namespace Engine.Jobs;

/// <summary>
/// Stands for scheduled work. Jobs run on the worker threads inside their <c>Schedule</c> call and are finished when it
/// returns (so no main-thread access to a transform can race them); a handle is therefore always complete, and
/// <see cref="Complete"/> costs nothing. A job scheduled with a dependency runs after it, which the order of the calls
/// already gives.
/// </summary>
public readonly struct JobHandle
{
    internal JobHandle(int id) => Id = id;

    internal int Id { get; }

    public bool IsCompleted => true;

    public void Complete() { }

    public static void CompleteAll(JobHandle a, JobHandle b) { }

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => new(Math.Max(a.Id, b.Id));
}
