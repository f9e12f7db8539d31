namespace VelaCortex.Testing;

/// <summary>
/// How far a student's clip is from the teacher's, from their screen traces on one clock: at each of the student's lines
/// where both play, the teacher's position at that moment (between its two nearest lines) less the student's.
/// </summary>
public static class ScreenDrift
{
    /// <summary>
    /// The absolute differences in seconds, sorted, from <paramref name="settleSeconds"/> after both first play (the
    /// student's start, which follows the teacher's press, is not drift) to the teacher's last line that plays.
    /// </summary>
    public static List<double> Differences(IReadOnlyList<ScreenTraceLine> teacher, IReadOnlyList<ScreenTraceLine> student, double settleSeconds)
    {
        ArgumentNullException.ThrowIfNull(teacher);
        ArgumentNullException.ThrowIfNull(student);
        var firstTeacher = teacher.FirstOrDefault(l => l.Playing);
        var firstStudent = student.FirstOrDefault(l => l.Playing);
        if (firstTeacher is null || firstStudent is null)
        {
            return [];
        }

        var from = Math.Max(firstTeacher.UnixMilliseconds, firstStudent.UnixMilliseconds) + (settleSeconds * 1000);
        var differences = new List<double>();
        var t = 0;
        foreach (var line in student)
        {
            if (!line.Playing || line.UnixMilliseconds < from)
            {
                continue;
            }

            while (t + 1 < teacher.Count && teacher[t + 1].UnixMilliseconds <= line.UnixMilliseconds)
            {
                t++;
            }

            if (t + 1 >= teacher.Count || !teacher[t].Playing || !teacher[t + 1].Playing)
            {
                continue;
            }

            var (before, after) = (teacher[t], teacher[t + 1]);
            var share = (line.UnixMilliseconds - before.UnixMilliseconds) / Math.Max(after.UnixMilliseconds - before.UnixMilliseconds, 1e-6);
            var teacherPosition = before.Position + (share * (after.Position - before.Position));
            differences.Add(Math.Abs(teacherPosition - line.Position));
        }

        differences.Sort();
        return differences;
    }

    /// <summary>The value below which <paramref name="share"/> of the sorted <paramref name="values"/> lie.</summary>
    public static double Percentile(List<double> values, double share)
    {
        ArgumentNullException.ThrowIfNull(values);
        return values.Count == 0 ? double.NaN : values[Math.Min(values.Count - 1, (int)(values.Count * share))];
    }
}
