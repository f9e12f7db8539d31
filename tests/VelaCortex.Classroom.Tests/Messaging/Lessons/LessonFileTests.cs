using VelaCortex.Classroom.Messaging.Lessons;

namespace VelaCortex.Classroom.Tests.Messaging.Lessons;

public sealed class LessonFileTests
{
    [Theory]
    [InlineData(0.0, "/holo/brainVR", "brain 1 0", "0.000 /holo/brainVR brain 1 0")]
    [InlineData(12.3456, "/vr/marker", "(0.10, 1.20, 0.50)- (0.00000, 0.00000, 0.00000, 1.00000)", "12.346 /vr/marker (0.10, 1.20, 0.50)- (0.00000, 0.00000, 0.00000, 1.00000)")]
    [InlineData(1.5, "/vr/videoCtl", "two\nlines \\ and\r", "1.500 /vr/videoCtl two\\nlines \\\\ and\\r")]
    [InlineData(2.0, "/vr/slideshow", "", "2.000 /vr/slideshow ")]
    [InlineData(3.0, "/demo", " leading space", "3.000 /demo  leading space")]
    [InlineData(4.0, "/demo", "bell\u0007 and \u009b", "4.000 /demo bell\\u0007 and \\u009B")]
    public void A_message_is_one_line_and_reads_back_as_it_was(double seconds, string topic, string payload, string line)
    {
        var message = new LessonMessage(seconds, topic, payload);

        Assert.Equal(line, LessonFile.Format(message));
        Assert.Equal(message with { Seconds = Math.Round(seconds, 3) }, LessonFile.Parse(line, 1));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("soon /vr/marker x")]
    [InlineData("-1 /vr/marker x")]
    [InlineData("1.0 vr/marker x")]
    [InlineData("1.0 /vr/+ x")]
    [InlineData("1.0 /vr/marker bad\\escape")]
    [InlineData("1.0 /vr/mar\u0007ker x")]
    [InlineData("1.0 /vr/marker a\u001bb")]
    [InlineData("1.0 /vr/marker a\u0085b")]
    public void A_line_that_is_no_message_names_its_line_number(string line)
    {
        var error = Assert.Throws<FormatException>(() => LessonFile.Read(new StringReader(LessonFile.Header + "\n\n0.5 /demo ok\n" + line + "\n")));

        Assert.StartsWith("Line 4:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_messages_come_in_time_order()
    {
        var lesson = LessonFile.Read(new StringReader("# a lesson\n2.0 /demo b\n\n1.0 /demo a\n2.0 /demo c\n"));

        Assert.Equal(["a", "b", "c"], lesson.Select(m => m.Payload));
    }

    [Theory]
    [InlineData("0.5 /demo a\n1.0 /demo b\n2.0 /holo/brainVR br", "Line 3 has no line end: the recording was cut off there; the line is left out.")]
    [InlineData("0.5 /demo a\r\n1.0 /demo b\r\n", null)]
    public void A_cut_off_last_line_is_reported_and_left_out(string text, string? report)
    {
        var reports = new List<string>();

        var lesson = LessonFile.Read(new StringReader(text), reports.Add);

        Assert.Equal(["a", "b"], lesson.Select(m => m.Payload));
        Assert.Equal(report is null ? [] : [report], reports);
    }
}
