namespace Marlowen.Bench;

/// <summary>A named benchmark that prints "name: value unit" lines.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(string[] args, TextWriter output);
}
