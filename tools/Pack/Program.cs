/*
 * Turns the command line into one Packer run's exit code.
 */
using Pack;

var options = PackOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(PackOptions.Usage);
    return 2;
}
// Parse returns help before validating, so Run must not receive it.
if (options.Help)
{
    Console.WriteLine(PackOptions.Usage);
    return 0;
}
return new Packer(Console.Out).Run(options);
