using System.Diagnostics;

namespace VelaCortex.Desktop.Tests.Broker;

/// <summary>
/// A private classroom CA made with openssl for one test class: the broker's certificate for 127.0.0.1, a headset's
/// client certificate (PEM and PKCS#12), and a second CA that signed nothing here.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    public const string PfxPassword = "pfx-pass";
    private const string OpenSsl = "/usr/bin/openssl";

    public TestCertificates()
    {
        if (!File.Exists(OpenSsl))
        {
            return;
        }

        Directory = System.IO.Directory.CreateTempSubdirectory("velacortex-tls-").FullName;
        MakeCa("ca", "Classroom CA");
        MakeCa("other-ca", "Some Other CA");
        MakeSigned("server", "127.0.0.1", "subjectAltName=IP:127.0.0.1\nextendedKeyUsage=serverAuth\n");
        MakeSigned("client", "headset-1", "extendedKeyUsage=clientAuth\n");
        Run("pkcs12", "-export", "-in", Path("client.crt"), "-inkey", Path("client.key"), "-out", Path("client.pfx"), "-passout", "pass:" + PfxPassword);
    }

    public string? Directory { get; }

    public string CaFile => Path("ca.crt");

    public string OtherCaFile => Path("other-ca.crt");

    public string ServerCertificate => Path("server.crt");

    public string ServerKey => Path("server.key");

    public string ClientCertificate => Path("client.crt");

    public string ClientKey => Path("client.key");

    public string ClientPfx => Path("client.pfx");

    public static void SkipUnlessInstalled()
    {
        if (!File.Exists(OpenSsl) && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"{OpenSsl} is required under CI=true (apt-get install openssl).");
        }

        Skip.IfNot(File.Exists(OpenSsl), $"{OpenSsl} is not installed; the TLS tests make their certificates with it.");
    }

    public void Dispose()
    {
        if (Directory is not null)
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
    }

    private string Path(string name) => System.IO.Path.Combine(Directory ?? "", name);

    private void MakeCa(string name, string commonName)
        => Run("req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", Path(name + ".key"), "-out", Path(name + ".crt"), "-days", "2", "-subj", "/CN=" + commonName);

    private void MakeSigned(string name, string commonName, string extensions)
    {
        File.WriteAllText(Path(name + ".ext"), "basicConstraints=CA:FALSE\n" + extensions);
        Run("req", "-newkey", "rsa:2048", "-nodes", "-keyout", Path(name + ".key"), "-out", Path(name + ".csr"), "-subj", "/CN=" + commonName);
        Run("x509", "-req", "-in", Path(name + ".csr"), "-CA", CaFile, "-CAkey", Path("ca.key"), "-CAcreateserial", "-out", Path(name + ".crt"), "-days", "2", "-extfile", Path(name + ".ext"));
    }

    private static void Run(params string[] args)
    {
        var start = new ProcessStartInfo(OpenSsl, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("openssl " + string.Join(' ', args) + " failed: " + error);
        }
    }
}
