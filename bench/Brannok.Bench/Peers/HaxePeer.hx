/**
	The reference Haxe serializer and unserializer (the Haxe standard library's), compiled to JavaScript and
	driven over stdin: "load FILE" reads a Haxe text and the value it holds, "write N" and "read N" write that
	value or read that text N times, "noop" answers at once (the cost of the pipe itself).
**/
class HaxePeer {
	static function main() {
		var fs:Dynamic = js.Syntax.code("require('fs')");
		var readline:Dynamic = js.Syntax.code("require('readline')");
		var lines = readline.createInterface({input: js.Syntax.code("process.stdin")});
		var text:String = "";
		var value:Dynamic = null;
		lines.on("line", function(line:String) {
			var space = line.indexOf(" ");
			var command = space < 0 ? line : line.substr(0, space);
			var argument = space < 0 ? "" : line.substr(space + 1);
			var reply = "0";
			switch (command) {
				case "load":
					text = fs.readFileSync(argument, "utf8");
					value = haxe.Unserializer.run(text);
					reply = "" + haxe.Serializer.run(value).length;
				case "write":
					var length = 0;
					for (i in 0...Std.parseInt(argument))
						length += haxe.Serializer.run(value).length;
					reply = "" + length;
				case "read":
					var count = 0;
					for (i in 0...Std.parseInt(argument))
						if (haxe.Unserializer.run(text) != null)
							count++;
					reply = "" + count;
				case _:
			}
			js.Syntax.code("process.stdout.write({0} + '\\n')", reply);
		});
	}
}
