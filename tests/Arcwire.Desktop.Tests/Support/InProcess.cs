namespace Arcwire.Desktop.Tests.Support;

/// <summary>The program's command line run inside the test process, its two streams captured.</summary>
public static class InProcess
{
    public static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
