-- Found through the default loader's search paths.
return { answer = 42 }
