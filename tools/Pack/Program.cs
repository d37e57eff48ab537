using Pack;

var options = PackOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(PackOptions.Usage);
    return 2;
}
return new Packer(Console.Out).Run(options);
