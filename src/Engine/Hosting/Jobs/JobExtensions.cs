namespace Fivefold.Engine.Jobs;

/// <summary>
/// Scheduling for jobs. Jobs are structs whose results live in the arrays they hold, so a
/// job copied into a task still writes where the caller reads.
/// </summary>
public static class JobExtensions
{
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        return new JobHandle(Task.Run(() =>
        {
            dependsOn.Complete();
            job.Execute();
        }));
    }

    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        int batch = Math.Max(1, batchSize);
        return new JobHandle(Task.Run(() =>
        {
            dependsOn.Complete();
            int batches = (length + batch - 1) / batch;
            Parallel.For(0, batches, b =>
            {
                int end = Math.Min(length, (b + 1) * batch);
                for (int i = b * batch; i < end; i++)
                {
                    job.Execute(i);
                }
            });
        }));
    }

    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++)
        {
            job.Execute(i);
        }
    }
}
