using System.Numerics;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

/// <summary>Each speaker's voice from where they stand, for a listener at the origin.</summary>
public sealed class VoicePanningTests
{
    private static readonly Vector3 FacingAhead = Vector3.UnitX;
    private static readonly Vector3 TurnedRound = -Vector3.UnitX;

    [Theory]
    [InlineData("on the left", false, -2, 0, 0, "left")]
    [InlineData("on the right", false, 2, 0, 0, "right")]
    [InlineData("ahead", false, 0, 0, 2, "both")]
    [InlineData("behind", false, 0, 0, -2, "both")]
    [InlineData("on the left, the listener turned round", true, -2, 0, 0, "right")]
    [InlineData("on the left and above (heights left out)", false, -2, 1.5f, 0, "left")]
    [InlineData("ahead on the left", false, -1, 0, 1, "left")]
    public void A_speaker_is_louder_in_the_ear_on_their_side(string situation, bool turned, float x, float y, float z, string louder)
    {
        var gain = VoicePanning.Of(Vector3.Zero, turned ? TurnedRound : FacingAhead, new Vector3(x, y, z));

        var heard = gain.Left > gain.Right + 0.01f ? "left" : gain.Right > gain.Left + 0.01f ? "right" : "both";
        Assert.True(louder == heard, $"{situation}: {gain}");
    }

    [Fact]
    public void Square_to_one_side_the_far_ear_keeps_a_quarter_and_the_near_ear_all_of_a_near_voice()
    {
        Assert.Equal(new StereoGain(1, VoicePanning.FarEarGain), VoicePanning.Of(Vector3.Zero, FacingAhead, new Vector3(-1, 0, 0)));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 0.5f)]
    [InlineData(30f, VoicePanning.FarthestGain)]
    public void Distance_softens_a_voice_down_to_a_floor_the_room_still_hears(float metres, float gain)
    {
        var ahead = VoicePanning.Of(Vector3.Zero, FacingAhead, new Vector3(0, 0, metres));

        Assert.Equal(gain, ahead.Left, 3);
        Assert.Equal(gain, ahead.Right, 3);
    }

    [Fact]
    public void A_speaker_where_the_listener_stands_is_heard_straight_ahead() =>
        Assert.Equal(StereoGain.Centre, VoicePanning.Of(Vector3.One, FacingAhead, Vector3.One));
}
