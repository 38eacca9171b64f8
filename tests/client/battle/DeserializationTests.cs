/*
 * Tests the requests that parse JSON or protobuf on a worker thread while the caller waits for
 * them like a coroutine. A test starts its requests, steps them with Wait until MoveNext returns
 * false, and only then reads Value, Error and IsDone. Failures are not thrown at the caller but
 * kept in the request and logged.
 */
using System.Collections;
using Game.Utils;
using nLoom.Core.Loggers;
using nLoom.Core.MultiThreading;
using ProtoBuf;
using ProtoBuf.Meta;
using Quarn.Testing;

namespace Game.Tests.Battle;

// Not parallel to the shell's tests: this one reads the process-wide log.
[Collection(ShellCollection.Name)]
public sealed class DeserializationTests
{
    [ProtoContract]
    public sealed class Sample
    {
        [ProtoMember(1)]
        public int Id { get; set; }

        /// <summary>
        /// Has no ProtoMember attribute, so protobuf leaves it out and only the JSON tests can
        /// check it.
        /// </summary>
        public string? Name { get; set; }
    }

    /// <summary>Steps the request as a routine would, once per frame, until its wait ends.</summary>
    private static void Wait(IEnumerator request)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (request.MoveNext())
        {
            Assert.True(DateTime.UtcNow < end, "the wait did not end");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The three requests are created before the first wait, so they may overlap. The untyped form
    /// takes the class as an argument, which is why its value needs a cast.
    /// </summary>
    [Fact]
    public void Json_and_protobuf_parse_on_a_worker()
    {
        JsonDeserializationRequest<Sample> json = JsonUtils.DeserializeObjectAsync<Sample>("{\"Id\":7,\"Name\":\"x\"}", null);
        JsonDeserializationRequest untyped = JsonUtils.DeserializeObjectAsync(typeof(Sample), "{\"Id\":8}", null);
        var bytes = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(bytes, new Sample { Id = 9 });
        ProtoDeserializationRequest<Sample> proto = ProtoUtils.DeserializeObjectAsync<Sample>(bytes.ToArray(), RuntimeTypeModel.Default);

        Wait(json);
        Wait(untyped);
        Wait(proto);

        Assert.Equal((7, "x"), (json.Value!.Id, json.Value.Name));
        Assert.Equal(8, ((Sample)untyped.Value!).Id);
        Assert.Equal(9, proto.Value!.Id);
        Assert.True(json.IsDone && proto.IsDone);
    }

    /// <summary>
    /// One input is JSON cut off after the colon, the other a null byte array. Even the null must
    /// surface as Error on the request, not as an exception from the call.
    /// </summary>
    [Fact]
    public void A_text_that_does_not_parse_ends_the_wait_with_the_error_logged_and_no_value()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        JsonDeserializationRequest<Sample> json = JsonUtils.DeserializeObjectAsync<Sample>("{\"Id\":", null);
        ProtoDeserializationRequest<Sample> proto = ProtoUtils.DeserializeObjectAsync<Sample>(null!, RuntimeTypeModel.Default);

        Wait(json);
        Wait(proto);

        // IsDone stays false after a failure although the wait is over, so a caller that has to
        // tell success from failure must not take the end of the wait as success.
        Assert.False(json.IsDone);
        Assert.NotNull(json.Error);
        Assert.Null(json.Value);
        Assert.IsType<ArgumentNullException>(proto.Error);
        // The worker logs right after it has marked the failure.
        SpinWait.SpinUntil(() => log.Errors().Length >= 2, TimeSpan.FromSeconds(5));
        Assert.Equal(2, log.Errors().Length);
    }
}
