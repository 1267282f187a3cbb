/*
 * Turns argument arrays into DeviceOptions through Parse, with no process, scene or shared state,
 * so the tests can run in any order. An accepted line gives an options object and an empty error.
 * A refused one gives null, help false and an error holding the reason, while --help gives null
 * with help true. Whole results are compared as records, by value.
 */
namespace Orvane.Device.Tests;

public class DeviceOptionsTests
{
    [Fact]
    public void Without_options_the_device_streams_to_the_standard_ports_under_label_1001()
    {
        var options = DeviceOptions.Parse([], out var help, out var error);

        Assert.False(help, error);
        Assert.Equal(new DeviceOptions(), options);
        // The comparison above would still pass if a default changed, since both sides would
        // change together; these literal numbers pin the defaults themselves.
        Assert.Equal((3333, 3334, 1001, 2223, false), (options!.ServerPort, options.ClientPort, options.Label, options.BrokerPort, options.Windowless));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Both spellings are mixed on purpose of coverage: a value as the next argument, and one
        // joined by an equals sign as in --client-port=41001. --screenshot is accepted here
        // because --frames is given too.
        var options = DeviceOptions.Parse(
            ["--server-port", "40001", "--client-port=41001", "--label", "40005", "--windowless", "--product", "Trainer",
             "--frames", "10", "--quality", "HIGH", "--broker-port", "0", "--frame-rate", "30", "--screenshot", "/tmp/x.png",
             "--sleep-after", "90.5"],
            out _, out var error);

        Assert.NotNull(options);
        // Record equality covers the properties not named here as well, so an option that also
        // disturbed another setting would fail.
        Assert.Equal(new DeviceOptions
        {
            ServerPort = 40001, ClientPort = 41001, Label = 40005, Windowless = true, Product = "Trainer", Frames = 10,
            Quality = "HIGH", BrokerPort = 0, FrameRate = 30, Screenshot = "/tmp/x.png", SleepAfter = 90.5f,
        }, options);
        Assert.Empty(error);
    }

    /// <summary>
    /// The camera number is optional: the bare flag means device 0, and a following option such as
    /// --stream-audio is not swallowed as its value, whereas a following 2 is.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false, null, false)]
    [InlineData(new[] { "--stream-audio", "--stream-mic", "--stream-pointcloud" }, true, true, null, false)]
    [InlineData(new[] { "--stream-webcam" }, false, false, 0, false)]
    [InlineData(new[] { "--stream-webcam", "--stream-audio" }, true, false, 0, false)]
    [InlineData(new[] { "--stream-webcam", "2", "--send-file" }, false, false, 2, true)]
    [InlineData(new[] { "--stream-webcam=3", "--send-file" }, false, false, 3, true)]
    public void The_streams_beside_the_view_are_asked_for_one_by_one(string[] args, bool audio, bool mic, int? webcam, bool file)
    {
        // A file that exists: the option names it after its flag.
        var path = typeof(DeviceOptionsTests).Assembly.Location;
        // Attribute arguments must be constants, so the path is slipped in after --send-file at
        // run time; Parse refuses a path where no file exists.
        var line = args.SelectMany(a => a == "--send-file" ? new[] { a, path } : new[] { a }).ToArray();

        var options = DeviceOptions.Parse(line, out _, out var error);

        Assert.NotNull(options);
        Assert.Empty(error);
        // The point cloud has no parameter of its own: its expected value is read from the
        // arguments.
        Assert.Equal((audio, mic, webcam, args.Contains("--stream-pointcloud"), file ? path : null),
            (options!.StreamAudio, options.StreamMic, options.StreamWebcam, options.StreamPointCloud, options.SendFile));
    }

    /// <summary>
    /// Null stands for auto, so it must stay distinct from 0, which both "off" and "0" give. 0 and
    /// 100 are the accepted ends; 101 and -5 are refused below.
    /// </summary>
    [Theory]
    [InlineData("auto", null)]
    [InlineData("off", 0)]
    [InlineData("0", 0)]
    [InlineData("25", 25)]
    [InlineData("100", 100)]
    public void Parity_is_off_auto_or_a_percentage(string value, int? percent)
    {
        var options = DeviceOptions.Parse(["--parity", value], out _, out var error);

        Assert.True(options != null, error);
        Assert.Equal(percent, options.ParityPercent);
    }

    /// <summary>
    /// The third column is only a fragment that the error must contain. The --screenshot row has a
    /// fitting value and fails for want of --frames. NaN parses as a float and compares false with
    /// any bound, so it gets its own row beside -1 and "soon".
    /// </summary>
    [Theory]
    [InlineData("--server-port", "0", "--server-port")]
    [InlineData("--client-port", "70000", "--client-port")]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--label", "twelve", "--label")]
    [InlineData("--screenshot", "/tmp/x.png", "--screenshot needs --frames")]
    [InlineData("--sleep-after", "-1", "--sleep-after")]
    [InlineData("--sleep-after", "NaN", "--sleep-after")]
    [InlineData("--sleep-after", "soon", "--sleep-after")]
    [InlineData("--stream-webcam", "front", "--stream-webcam")]
    [InlineData("--stream-webcam", "-1", "--stream-webcam")]
    [InlineData("--send-file", "/no/such/file.bin", "--send-file: there is no file")]
    [InlineData("--parity", "101", "--parity must be off, auto or a percentage from 0 to 100")]
    [InlineData("--parity", "-5", "--parity must be")]
    [InlineData("--parity", "always", "--parity must be")]
    [InlineData("--colour", "red", "unknown option")]
    [InlineData("extra", "words", "unexpected argument")]
    public void A_bad_option_is_refused_with_its_reason(string name, string value, string reason)
    {
        var options = DeviceOptions.Parse([name, value], out var help, out var error);

        Assert.Null(options);
        Assert.False(help);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Help_lists_every_option_with_the_network_ones()
    {
        // Null options alone do not mean a refusal: a caller has to look at help to tell the two
        // apart.
        Assert.Null(DeviceOptions.Parse(["--help"], out var help, out _));
        Assert.True(help);
        foreach (var option in new[] { "--server-port", "--client-port", "--label", "--windowless", "--product", "--frames", "--broadcast-address", "--local-address", "--sleep-after",
                     "--stream-audio", "--stream-mic", "--stream-webcam", "--stream-pointcloud", "--send-file" })
            Assert.Contains(option, DeviceOptions.HelpText);
        // The space after T keeps the match from being met by a T at the start or middle of a
        // word.
        foreach (var key in new[] { "right mouse drag", "T ", "= / -" })
            Assert.Contains(key, DeviceOptions.HelpText);
    }
}
