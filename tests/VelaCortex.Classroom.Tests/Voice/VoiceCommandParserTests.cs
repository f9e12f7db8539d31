using VelaCortex.Classroom.Voice;

namespace VelaCortex.Classroom.Tests.Voice;

public sealed class VoiceCommandParserTests
{
    private static readonly VoiceCommandParser Parser = new(new CommandVocabulary(
        ["Cerebrum", "cerebellum", "basal ganglia", "Hippocampus and amygdala", "Left limbic lobe and insula", "Right limbic lobe and insula"],
        ["coronal", "sagittal cut"]));

    [Theory]
    // utterance, intent, entity value (model or video), trait value; a null intent is a refusal
    [InlineData("hide the cerebellum", "opacity_control", "cerebellum", "hide")]
    [InlineData("Show the Cerebellum.", "opacity_control", "cerebellum", "show")]
    [InlineData("show cerebrum", "opacity_control", "Cerebrum", "show")]
    [InlineData("remove the basal ganglia please", "opacity_control", "basal ganglia", "hide")]
    [InlineData("display the hippocampus and amygdala", "opacity_control", "Hippocampus and amygdala", "show")]
    [InlineData("show everything", "opacity_control", "all", "show")]
    [InlineData("hide all", "opacity_control", "all", "hide")]
    [InlineData("hide all parts", "opacity_control", "all", "hide")]
    [InlineData("  HIDE   the   BASAL ganglia  ", "opacity_control", "basal ganglia", "hide")]
    [InlineData("hide the thalamus", null, null, null)]
    [InlineData("hide the hippocampus", "opacity_control", "Hippocampus and amygdala", "hide")]
    [InlineData("bring back the amygdala", "opacity_control", "Hippocampus and amygdala", "show")]
    [InlineData("bring back everything", "opacity_control", "all", "show")]
    [InlineData("hide the insula", null, null, null)]
    [InlineData("hide the right limbic lobe", "opacity_control", "Right limbic lobe and insula", "hide")]
    [InlineData("play the coronal video", "video", "coronal", "play")]
    [InlineData("start coronal", "video", "coronal", "play")]
    [InlineData("play the sagittal cut clip", "video", "sagittal cut", "play")]
    [InlineData("stop the video", "video", null, "stop")]
    [InlineData("stop", null, null, null)]
    [InlineData("stop the coronal video", "video", "coronal", "stop")]
    [InlineData("play the video", null, null, null)]
    [InlineData("play the cerebellum", null, null, null)]
    [InlineData("stop the banana", null, null, null)]
    [InlineData("show the coronal", null, null, null)]
    [InlineData("show", null, null, null)]
    [InlineData("hide the cerebellum now", null, null, null)]
    [InlineData("show the answer", null, null, null)]
    [InlineData("the cerebellum", null, null, null)]
    [InlineData("hello there", null, null, null)]
    [InlineData("", null, null, null)]
    [InlineData("   ", null, null, null)]
    public void Utterances_become_the_intent_entity_and_trait_of_their_command(string utterance, string? intent, string? value, string? trait)
    {
        var response = Parser.Parse(utterance);

        Assert.Equal(utterance, response.Text);
        if (intent is null)
        {
            Assert.Empty(response.Intents);
            Assert.Empty(response.Entities);
            Assert.Empty(response.Traits);
            return;
        }

        Assert.Equal([intent], response.Intents);
        var (entity, traitName) = intent == "video" ? ("video:video", "play_pause") : ("model:model", "show_hide");
        Assert.Equal(value, response.FirstEntityValue(entity));
        Assert.Equal(value is null ? 0 : 1, response.Entities.Count);
        Assert.Equal(trait, response.FirstTraitValue(traitName));
        Assert.Single(response.Traits);
    }

    [Theory]
    // utterance, intent, "trait=value" or "entity=value" pairs it carries
    [InlineData("cut sagittal", "slice", "slice=cut direction:direction=sagittal")]
    [InlineData("slice the model coronal", "slice", "slice=cut direction:direction=coronal")]
    [InlineData("move the cut forward", "slice", "slice=move toward:toward=forward")]
    [InlineData("move the cut up a little", "slice", "slice=move amount=little toward:toward=up")]
    [InlineData("remove the cut", "slice", "slice=remove")]
    [InlineData("marker here", "marker", "marker=here")]
    [InlineData("put the marker away", "marker", "marker=away")]
    [InlineData("next slide", "slideshow", "slide=next")]
    [InlineData("previous slide", "slideshow", "slide=previous")]
    [InlineData("slide three", "slideshow", "slide=number slide:number=3")]
    [InlineData("slide 12", "slideshow", "slide=number slide:number=12")]
    [InlineData("pause the video", "video_control", "video_control=pause")]
    [InlineData("resume", "video_control", "video_control=resume")]
    [InlineData("skip forward", "video_control", "video_control=skipforward")]
    [InlineData("skip back", "video_control", "video_control=skipback")]
    [InlineData("next environment", "environment", "environment=next")]
    [InlineData("passthrough on", "environment", "environment=passthrough_on")]
    [InlineData("passthrough off", "environment", "environment=passthrough_off")]
    [InlineData("new lesson", "class", "class=new_lesson")]
    [InlineData("undo", "class", "class=undo")]
    [InlineData("everyone look here", "class", "class=look_here")]
    [InlineData("mute the students", "class", "class=mute_students")]
    [InlineData("raise my hand", "class", "class=raise_hand")]
    [InlineData("bring everyone to me", "class", "class=bring_everyone")]
    [InlineData("What can I say?", "help", "")]
    [InlineData("yes", "confirm", "answer=yes")]
    public void The_lessons_commands_have_their_intent_and_values(string utterance, string intent, string values)
    {
        var response = Parser.Parse(utterance);

        Assert.Equal([intent], response.Intents);
        var carried = response.Traits.Select(t => t.Key + "=" + t.Value[0]).Concat(response.Entities.Select(e => e.Key + "=" + e.Value[0]));
        Assert.Equal(values, string.Join(' ', carried));
    }

    [Theory]
    [InlineData("hide the thalamus now", "hide the cerebrum")]
    [InlineData("move cut forward please now", "move the cut forward [a little]")]
    [InlineData("go to the next slide", "next slide")]
    public void The_closest_command_fills_its_slots_from_the_sentence(string utterance, string closest)
        => Assert.Equal(closest, Parser.Closest(utterance));

    [Fact]
    public void The_response_as_text_carries_the_utterance_intents_entities_and_traits_as_json()
    {
        var text = Parser.Parse("hide the \"cerebellum\"").ToString();

        Assert.Equal(
            """{"text":"hide the \u0022cerebellum\u0022","intents":[{"name":"opacity_control"}],"entities":{"model:model":[{"value":"cerebellum"}]},"traits":{"show_hide":[{"value":"hide"}]}}""",
            text);
    }
}
