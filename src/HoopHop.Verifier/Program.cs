/*
 * Answers replay requests from standard input on standard output.
 */
using HoopHop.Verifier;

// The flag counts at any position; other arguments are ignored.
return VerifierLoop.Run(Console.OpenStandardInput(), Console.OpenStandardOutput(), args.Contains("--hashes"));
