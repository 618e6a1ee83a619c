using System.Runtime.CompilerServices;

// The network benchmarks drive NetManager's frame step with their own receiver.
[assembly: InternalsVisibleTo("Felt.Bench")]
