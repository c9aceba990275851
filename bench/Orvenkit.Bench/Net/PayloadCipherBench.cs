/*
 * Encrypts one fixed body with the same key text two ways: through an Aes object keyed once in
 * Setup, and through the client's static method, which is handed the key string on each call.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessarin.TCP;

namespace Orvenkit.Bench.Net;

/// <summary>Enciphering a 1 KB body through the client's entry point against AES keyed once.</summary>
public class PayloadCipherBench
{
    private const string Key = "0123456789abcdef";
    private readonly byte[] _body = new byte[1024];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(2).NextBytes(_body);
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes(Key);
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    /// <summary>
    /// 1,024 is a multiple of the 16-byte block, so PKCS7 adds a whole block and the result is
    /// 1,040 bytes.
    /// </summary>
    [Benchmark(Baseline = true)]
    public byte[] PreKeyedAesEncryptEcb() => _aes.EncryptEcb(_body, PaddingMode.PKCS7);

    [Benchmark]
    public byte[] TcpClientEncrypt() => TcpClient.Encrypt(_body, Key);
}
