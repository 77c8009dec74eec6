-- Not a language file: the tool leaves it alone.
return { version = 1 }
